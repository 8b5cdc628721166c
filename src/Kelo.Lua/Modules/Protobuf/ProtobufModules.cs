using KeraLua;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// Registers the protobuf modules "pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice" and "pb.unsafe" with
/// <see cref="BuiltinModules"/>; each resolves on its own through <c>package.preload</c>.
/// </summary>
public static class ProtobufModules
{
    private static readonly LuaFunction PbOpener = Opener(PbModule.OpenId);
    private static readonly LuaFunction IoOpener = Opener(PbIoModule.OpenId);
    private static readonly LuaFunction ConvOpener = Opener(PbConvModule.OpenId);
    private static readonly LuaFunction BufferOpener = Opener(PbBufferModule.OpenId);
    private static readonly LuaFunction SliceOpener = Opener(PbSliceModule.OpenId);
    private static readonly LuaFunction UnsafeOpener = Opener(PbUnsafeModule.OpenId);

    /// <summary>The module names this registers.</summary>
    public static IReadOnlyList<string> Names { get; } = ["pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice", "pb.unsafe"];

    /// <summary>Adds the openers to <see cref="BuiltinModules"/>; calling it again changes nothing.</summary>
    public static void Register()
    {
        BuiltinModules.Register("pb", PbOpener);
        BuiltinModules.Register("pb.io", IoOpener);
        BuiltinModules.Register("pb.conv", ConvOpener);
        BuiltinModules.Register("pb.buffer", BufferOpener);
        BuiltinModules.Register("pb.slice", SliceOpener);
        BuiltinModules.Register("pb.unsafe", UnsafeOpener);
    }

    private static LuaFunction Opener(int id) => ModuleFunction.Wrap(lua => PbEntry.Invoke(id, lua.Handle));
}
