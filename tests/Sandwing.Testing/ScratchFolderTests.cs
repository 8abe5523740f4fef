namespace Sandwing.Testing;

/// <summary>A test class with a scratch folder of its own, made for each test and deleted after it.</summary>
public abstract class ScratchFolderTests : IDisposable
{
    protected ScratchFolderTests(string prefix) => Dir = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>The folder's full path.</summary>
    protected string Dir { get; }

    /// <summary>Runs just before the folder is deleted.</summary>
    protected virtual void BeforeDelete() { }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try { BeforeDelete(); }
        finally { Directory.Delete(Dir, true); }
    }
}
