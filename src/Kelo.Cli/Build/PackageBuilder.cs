using Kelo.Framework.Resources;

namespace Kelo.Cli.Build;

/// <summary>
/// Turns an editor-mode game folder into a package (the streaming assets directory the host reads in
/// package mode).
/// </summary>
/// <remarks>
/// Order: check the target; read the script key; read and compile every script (all failures are
/// reported together); compile every schema; then, in a staging folder next to the target, write the
/// encrypted scripts, the compiled schemas, the assets and the resource list, and read the list back with
/// the resource manager's own reader; move the stage into place; last, refresh the editor-mode copies of
/// the schemas. Nothing is written before every input has been checked, and the target is replaced only
/// by a complete package.
/// </remarks>
public sealed class PackageBuilder
{
    private const int StepCount = 6;

    private readonly GameLayout _game;
    private readonly string _output;
    private readonly TextWriter _progress;
    private readonly List<string> _warnings = [];
    private int _step;

    public PackageBuilder(GameLayout game, string output, TextWriter progress)
    {
        _game = game;
        _output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        _progress = progress;
    }

    /// <exception cref="BuildFailedException">An input is missing or broken, or the target cannot be replaced.</exception>
    public BuildSummary Build()
    {
        if (!Directory.Exists(_game.Scripts))
            throw new BuildFailedException($"game folder '{_game.Root}' has no scripts folder {_game.Display(_game.Scripts)}/");
        PackageTarget.Check(_output, _game);
        _progress.WriteLine($"building {_game.Root} -> {_output}");

        var cipher = ScriptCipher.FromSettings();
        if (cipher.UsesDefaultKey)
            Warn("scripts are encrypted with the default key; set KELO_AB_PASSWORD or a settings file (ABPassWord) for a release");

        List<ScriptFile> scripts = ReadAndCompileScripts(cipher);
        Step($"compile schemas: {_game.Display(_game.Schemas)}/");
        List<CompiledSchema> schemas = SchemaCompiler.CompileFolder(_game.Schemas);
        _progress.WriteLine($"      {schemas.Count} schema(s) compiled");

        List<ResourceListEntry> assets;
        using (var stage = StagedDirectory.Create(_output))
        {
            Step($"write scripts: {scripts.Count} encrypted into {PackageLayout.ScriptFolder}/");
            foreach (ScriptFile script in scripts) WriteNew(stage.Path, script.PackagePath, cipher.Encrypt(script.Plain));

            Step($"write schemas: {schemas.Count} into {PackageLayout.ScriptFolder}/{PackageLayout.SchemaFolder}/");
            foreach (CompiledSchema schema in schemas) WriteNew(stage.Path, schema.PackagePath, schema.DescriptorSet);

            Step($"copy assets: {_game.Display(_game.Assets)}/");
            assets = AssetCopier.Copy(_game.Assets, stage.Path);
            string listPath = Path.Combine(stage.Path, PackageLayout.ResourceListFileName);
            ResourceListWriter.Write(listPath, assets);
            ResourceList.Load(listPath);
            _progress.WriteLine($"      {assets.Count} asset(s), {assets.Sum(a => a.Length)} bytes, listed in {PackageLayout.ResourceListFileName}");

            Step($"move into place: {_output}");
            stage.Commit();
        }

        if (schemas.Count > 0)
        {
            try
            {
                int written = EditorSchemaCopies.Refresh(_game.EditorSchemas, schemas);
                _progress.WriteLine($"editor copies of the schemas: {written} of {schemas.Count} updated in {_game.Display(_game.EditorSchemas)}/");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The package is already in place; only editor mode misses the fresh copies.
                Warn($"the editor copies in {_game.Display(_game.EditorSchemas)}/ were not updated: {e.Message}");
            }
        }

        var summary = new BuildSummary(_output, scripts.Count, schemas.Count, assets.Count, assets.Sum(a => a.Length), _warnings);
        _progress.WriteLine($"built {summary.Output}: {summary.Scripts} script(s), {summary.Schemas} schema(s), {summary.Assets} asset(s), {_warnings.Count} warning(s)");
        return summary;
    }

    private List<ScriptFile> ReadAndCompileScripts(ScriptCipher cipher)
    {
        Step($"compile scripts: {_game.Display(_game.Scripts)}/**/*.lua");
        var scripts = new List<ScriptFile>();
        var errors = new List<string>();
        using var checker = new ScriptChecker();
        foreach (string relative in FileTree.RelativeFiles(_game.Scripts, ".lua"))
        {
            string full = Path.Combine(_game.Scripts, relative);
            string display = _game.Display(full);
            ScriptFile script;
            try
            {
                script = new ScriptFile(relative, full, display, cipher.PlainBytes(File.ReadAllBytes(full), display));
            }
            catch (BuildFailedException e)
            {
                errors.Add(e.Message);
                continue;
            }
            if (checker.Compile(script) is { } error) errors.Add(error);
            if (ScriptChecker.EncodingWarning(script) is { } warning) Warn(warning);
            scripts.Add(script);
        }

        if (errors.Count > 0)
            throw new BuildFailedException($"{errors.Count} script(s) do not compile:\n  " + string.Join("\n  ", errors));
        if (!scripts.Any(s => s.RelativePath == "kelo_lua/main.lua"))
            Warn($"no main module {_game.Display(_game.Scripts)}/kelo_lua/main.lua: the host starts the game with kelo_lua.main");
        _progress.WriteLine($"      {scripts.Count} script(s) compiled");
        return scripts;
    }

    private void Step(string text) => _progress.WriteLine($"[{++_step}/{StepCount}] {text}");

    private void Warn(string text)
    {
        _warnings.Add(text);
        _progress.WriteLine("warning: " + text);
    }

    private static void WriteNew(string root, string relative, byte[] bytes)
    {
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = new FileStream(full, FileMode.CreateNew, FileAccess.Write);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
