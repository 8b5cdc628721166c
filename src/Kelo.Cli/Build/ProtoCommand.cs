/*
 * Compiles the schemas named on the command line into a single descriptor file and returns 0 for
 * success or help, 1 for a failed compile or write, 2 for bad arguments. Run first sorts the words
 * into files, import folders and output, then makes the paths absolute and checks that the inputs
 * exist. SchemaCompiler produces the bytes and AtomicFile puts them in place.
 */
namespace Kelo.Cli.Build;

/// <summary>
/// <c>kelo proto FILE.proto... [-I DIR]... -o OUT.pb</c>: compiles schemas into one FileDescriptorSet
/// (imports included), the bytes <c>pb.load</c> takes, with the protoc of the Google.Protobuf.Tools package.
/// </summary>
internal static class ProtoCommand
{
    public const string Usage = """
        usage: kelo proto FILE.proto... [-I DIR]... -o OUT.pb
          -I DIR   look for imports in DIR (repeatable; default: the folder of each FILE)
          -o FILE  write the FileDescriptorSet (imports included) to FILE
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var files = new List<string>();
        var imports = new List<string>();
        string? output = null;
        try
        {
            var line = new CommandLine(args);
            while (!line.AtEnd)
            {
                string word = line.Next();
                if (word is "-h" or "--help")
                {
                    stderr.WriteLine(Usage);
                    return 0;
                }
                // Both "-I dir" and "-Idir" work, but "-I=dir" gives "=dir", since short names
                // take the joined text as it is. A lone "-" counts as a file name.
                if (line.TryValue(word, "-I", out string dir)) imports.Add(dir);
                else if (line.TryValue(word, "-o", out string o)) output = o;
                else if (word.StartsWith('-') && word.Length > 1) throw new FormatException($"unknown option '{word}'");
                else files.Add(word);
            }
            // Checked inside this try so that a missing file or output also prints the usage and
            // exits with 2.
            if (files.Count == 0) throw new FormatException("no .proto file given");
            if (output is null) throw new FormatException("no output file given (-o OUT.pb)");
        }
        catch (FormatException e)
        {
            stderr.WriteLine("kelo proto: " + e.Message);
            stderr.WriteLine(Usage);
            return 2;
        }

        try
        {
            string cwd = Environment.CurrentDirectory;
            // protoc matches a file to its import folder by text prefix, so both are made absolute.
            var fullFiles = files.Select(f => Path.GetFullPath(f, cwd)).ToList();
            foreach (string file in fullFiles)
            {
                if (!File.Exists(file)) throw new BuildFailedException($"no such file: {file}");
            }
            // Without -I, /p/a.proto and /p/b.proto share the one import folder /p; giving any -I
            // replaces these defaults entirely.
            var fullImports = imports.Count > 0
                ? imports.Select(d => Path.GetFullPath(d, cwd)).ToList()
                : fullFiles.Select(f => Path.GetDirectoryName(f)!).Distinct(StringComparer.Ordinal).ToList();
            foreach (string dir in fullImports)
            {
                if (!Directory.Exists(dir)) throw new BuildFailedException($"no such import folder: {dir}");
            }

            // The whole set is in memory before anything is written, so a failed compile leaves an
            // existing output file alone.
            byte[] set = SchemaCompiler.Compile(fullFiles, fullImports);
            string target = Path.GetFullPath(output, cwd);
            AtomicFile.Write(target, set);
            // The count is of the files named on the command line; imported schemas add to the
            // bytes only.
            stdout.WriteLine($"wrote {target}: {set.Length} bytes, {files.Count} schema(s) with their imports");
            return 0;
        }
        catch (Exception e) when (e is BuildFailedException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("kelo proto: error: " + e.Message);
            return 1;
        }
    }
}
