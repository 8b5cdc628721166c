/*
 * Dispatches on the first argument: the matching command's Run gets the remaining arguments, and
 * the number it returns becomes the process exit code.
 */
using Kelo.Cli.Build;
using Kelo.Cli.Commands;

namespace Kelo.Cli;

/// <summary>The <c>kelo</c> tool: <c>kelo COMMAND [ARGS...]</c>.</summary>
public static class Program
{
    public const string Usage = """
        usage: kelo COMMAND [ARGS...]
        Commands:
          lua [options] [script [args...]]   run a Lua file on the game's Lua (kelo lua --help)
          build [--game DIR] [--out DIR]     package the game: encrypted scripts, schemas, assets (kelo build --help)
          proto FILE.proto... -o OUT.pb      compile schemas into a descriptor set for pb.load (kelo proto --help)
        """;

    public static int Main(string[] args)
    {
        // Without this check, args[0] below would throw on an empty command line.
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        switch (args[0])
        {
            case "lua":
                // The slice drops the command name: "lua a.lua x" passes on "a.lua" and "x", and
                // "lua" alone passes an empty array.
                return LuaCommand.Run(args[1..]);
            case "build":
                return BuildCommand.Run(args[1..], Console.Out, Console.Error);
            case "proto":
                return ProtoCommand.Run(args[1..], Console.Out, Console.Error);
            // Requested help exits with 0, while the same text after a usage mistake exits with 2.
            case "-h" or "--help" or "help":
                Console.Error.WriteLine(Usage);
                return 0;
            default:
                Console.Error.WriteLine($"kelo: unknown command '{args[0]}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
