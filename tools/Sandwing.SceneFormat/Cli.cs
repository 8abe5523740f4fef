/*
 * Formats scene and template JSON files, or with --check lists those that would change. Run reads
 * the options, settles on a list of files, then restyles them one by one, and a file that can't be
 * read or parsed is reported without stopping the rest. ContentFiles and RepoRoot find the default
 * files, and Restyle turns one text into its styled form. Tests call these methods directly and
 * pass their own writers to Run.
 */
namespace Sandwing.SceneFormat;

internal static class Cli
{
    public const string Usage = """
        usage: sandwing-sceneformat [--check] [--routes] [--root DIR] [FILE.json...]
          formats content/scenes and content/templates under DIR (default: the repo this runs in)
          or the files given.
          --check   changes nothing: lists the files not in style and exits 1 if there are any
          --routes  first regenerates every vehicle template's part routes from its neighbours
        exit codes: 0 done (or all in style), 1 files out of style, 2 bad options or a file that cannot be read
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool check = false, routes = false;
        string? root = null;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check": check = true; break;
                case "--routes": routes = true; break;
                // A --root with nothing after it fails the guard, falls to the default case and is
                // refused as an unknown option.
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "-h" or "--help": output.Write(Usage); return 0;
                default:
                    if (args[i].StartsWith('-'))
                    {
                        error.WriteLine($"unknown option {args[i]}");
                        error.Write(Usage);
                        return 2;
                    }
                    files.Add(args[i]);
                    break;
            }
        }
        // Files named on the command line take the place of the content folders, and root then
        // plays no part.
        if (files.Count == 0)
        {
            root ??= RepoRoot(Directory.GetCurrentDirectory()) ?? RepoRoot(AppContext.BaseDirectory);
            if (root is null)
            {
                error.WriteLine("cannot find the repo (no Sandwing.slnx above here); give --root DIR");
                return 2;
            }
            files.AddRange(ContentFiles(root));
        }

        int outOfStyle = 0, failed = 0;
        foreach (var file in files)
        {
            string before, after;
            try
            {
                before = File.ReadAllText(file);
                // Routes are regenerated for templates alone; with --routes a scene in the same
                // run is just formatted.
                after = Restyle(before, routes: routes && IsTemplate(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonTextException)
            {
                error.WriteLine($"{file}: {e.Message}");
                failed++;
                continue;
            }
            // Being in style means that formatting gives back exactly the same text, so such a
            // file is not written and keeps its timestamp.
            if (before == after) continue;
            outOfStyle++;
            if (check) { output.WriteLine(file); continue; }
            // Written in full beside the target and then moved over it, so a write that breaks off
            // leaves the old file whole.
            var temp = file + ".tmp";
            File.WriteAllText(temp, after);
            File.Move(temp, file, overwrite: true);
            output.WriteLine($"formatted {file}");
        }
        // A failure outranks style: with one unreadable file and one out of style, --check still
        // lists the second but exits 2, not 1.
        if (failed > 0) return 2;
        return check && outOfStyle > 0 ? 1 : 0;
    }

    /// <summary>The file's text in style, its part routes regenerated first when asked.</summary>
    public static string Restyle(string text, bool routes)
    {
        if (!routes) return SceneStyle.Format(text);
        var doc = JsonTreeReader.Parse(text);
        // Changes the tree in place, so it has to come before the write. When the part graph can't
        // be routed it throws, and Run reports the file and leaves it alone.
        PartRoutes.Apply(doc.root);
        return SceneStyle.Write(doc);
    }

    public static IEnumerable<string> ContentFiles(string root)
    {
        foreach (var dir in new[] { "scenes", "templates" })
        {
            var path = Path.Combine(root, "content", dir);
            if (!Directory.Exists(path)) continue;
            var found = Directory.GetFiles(path, "*.json", SearchOption.AllDirectories);
            // The file system promises no order; sorting by ordinal value gives the same listing
            // whatever the machine or culture.
            Array.Sort(found, StringComparer.Ordinal);
            foreach (var f in found) yield return f;
        }
    }

    /// <summary>
    /// The path is made full first because a bare "car.json", given from inside the templates
    /// folder, has no directory name of its own.
    /// </summary>
    private static bool IsTemplate(string file) =>
        Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(file))) == "templates";

    /// <summary>
    /// Climbs from the given folder, itself included, and returns the nearest one that holds
    /// Sandwing.slnx, or null once past the drive's root.
    /// </summary>
    public static string? RepoRoot(string from)
    {
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sandwing.slnx"))) return d.FullName;
        return null;
    }
}
