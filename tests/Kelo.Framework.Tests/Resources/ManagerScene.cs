using Kelo.Engine.Backends;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Framework.Components;
using Kelo.Framework.Events;
using Kelo.Framework.Loop;
using Kelo.Framework.Resources;
using Kelo.Framework.Sound;
using Kelo.Framework.UI;

namespace Kelo.Framework.Tests.Resources;

/// <summary>
/// A world with the event bus, base, resource, UI and sound managers on a headless backend, a frame loop on a manual
/// clock, and a temp folder holding the game's "Assets" (editor mode) or the streaming assets (package mode).
/// </summary>
internal sealed class ManagerScene : IDisposable
{
    private readonly TempDirectory _folder = new();

    public ManagerScene(bool editorMode = true)
    {
        World = new World(new ManualFrameClock());
        World.Current = World;
        Backend = EngineBackend.CreateHeadless(new WindowOptions { TargetFrameRate = 0 }, _ => { });
        Root = new GameObject("Kelo", World);
        Base = Root.AddComponent<BaseComponent>();
        Base.EditorResourceMode = editorMode;
        Event = Root.AddComponent<EventComponent>();
        Resource = Root.AddComponent<ResourceComponent>();
        Resource.EditorAssetRoot = _folder.Path;
        Resource.ReadOnlyPath = _folder.Path;
        Resource.Renderer = Backend.Renderer;
        Resource.AudioDevice = Backend.Audio;
        Sound = Root.AddComponent<SoundComponent>();
        Sound.AudioDevice = Backend.Audio;
        var ui = new GameObject("UI", World, typeof(RectTransform));
        ui.Transform.SetParent(Root.Transform, false);
        UI = ui.AddComponent<UIComponent>();
        Loop = new FrameLoop(World, Backend);
    }

    public World World { get; }
    public EngineBackend Backend { get; }
    public GameObject Root { get; }
    public BaseComponent Base { get; }
    public EventComponent Event { get; }
    public ResourceComponent Resource { get; }
    public SoundComponent Sound { get; }
    public UIComponent UI { get; }
    public FrameLoop Loop { get; }
    public string Folder => _folder.Path;

    /// <summary>Writes a file below the folder (sub-folders made) and returns its full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void RunFrames(int count, double delta = 0.1)
    {
        for (int i = 0; i < count; i++)
            Loop.RunFrame(delta);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (files are read on pool threads); fails after many frames.</summary>
    public void RunUntil(Func<bool> done, double delta = 0.1)
    {
        for (int i = 0; i < 20000 && !done(); i++)
        {
            Loop.RunFrame(delta);
            if (!done())
                Thread.Sleep(1);
        }

        Assert.True(done(), "the condition never came true");
    }

    /// <summary>Records the events of <paramref name="id"/> as text made by <paramref name="describe"/> while their handler runs.</summary>
    public List<string> Record<T>(int id, Func<T, string> describe) where T : GameEventArgs
    {
        var seen = new List<string>();
        Event.Subscribe(id, (_, e) => seen.Add(describe((T)e)));
        return seen;
    }

    public void Dispose()
    {
        Loop.Shutdown();
        Backend.Dispose();
        World.Current = null;
        _folder.Dispose();
    }

    /// <summary>
    /// A BMP header of the given size, as the headless renderer reads it. (Its PNG signature check compares with the
    /// UTF-8 bytes of "\x89PNG", so real PNG files are refused there; BMP keeps these tests on real files.)
    /// </summary>
    public static byte[] Bmp(int width = 1, int height = 1)
    {
        var bytes = new byte[54];
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), height);
        return bytes;
    }

    /// <summary>A mono 8-bit PCM WAV of <paramref name="seconds"/> at 8000 Hz.</summary>
    public static byte[] Wav(float seconds)
    {
        int data = (int)(8000 * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(8000);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }
}
