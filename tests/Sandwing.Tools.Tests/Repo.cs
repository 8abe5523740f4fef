using Sandwing.SceneFormat;

namespace Sandwing.Tools.Tests;

internal static class Repo
{
    public static string Root => Cli.RepoRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the tests run from inside the repo (no Sandwing.slnx above " + AppContext.BaseDirectory + ")");

    /// <summary>A scratch folder shaped like the repo's content, deleted with the object.</summary>
    public sealed class Scratch : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("sceneformat-").FullName;

        /// <summary>
        /// Makes the missing folders on the way and returns the full path, which tests compare with
        /// the paths the tool prints.
        /// </summary>
        public string Write(string relative, string text)
        {
            var path = Path.Combine(Dir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    /// <summary>
    /// Runs in this process, so a relative path or a missing --root is resolved from the test
    /// runner's current directory.
    /// </summary>
    public static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
