/*
 * Tests the headless engine backend, the silent audio device and the rules for opening addresses,
 * with no real window, sound card or browser. The window and input tests queue changes on the
 * headless objects and then call Poll, because only the poll turns queued changes into events and
 * into the global state read through ScreenInfo and InputState. The audio test moves time forward
 * by calling Update with chosen steps. Sound files are written into a temporary folder that
 * belongs to one test and is deleted after it.
 */
using System.Numerics;
using Kelo.Engine.Audio;
using Kelo.Engine.Backends;
using Kelo.Engine.Input;
using Kelo.Engine.Platform;
using Kelo.Engine.Tests.UI;
using InputState = Kelo.Engine.Input.Input;

namespace Kelo.Engine.Tests.Rendering;

/// <summary>
/// ScreenInfo and InputState are static, so these tests join a named collection; xUnit runs the
/// tests of one collection one after another, never in parallel.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class HeadlessBackendTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose removes only that one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelo-backend-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void WindowNoticesArriveAtThePollInOrderAndCloseOnlyOnce()
    {
        using var backend = EngineBackend.CreateHeadless(new WindowOptions { Width = 300, Height = 200 }, _ => { });
        var window = (HeadlessWindow)backend.Window;
        var log = new List<string>();
        window.Resized += (w, h) => log.Add($"resize {w}x{h}");
        window.FocusChanged += f => log.Add($"focus {f}");
        window.MinimizedChanged += m => log.Add($"minimized {m}");
        window.CloseRequested += () => log.Add($"close (still {window.Width}x{window.Height})");

        // The changes are made in the order focus, minimize, resize, close, which differs on
        // purpose from the order expected below.
        window.SetFocused(false);
        window.SetMinimized(true);
        window.Resize(640, 480);
        window.RequestClose();
        Assert.Empty(log); // nothing before the frame polls
        backend.Poll();
        window.SetMinimized(false);
        window.RequestClose();
        backend.Poll();

        // The poll delivers the resize first, although it was requested third, so the close
        // handler already reads 640x480. The second RequestClose adds no line, as a close was
        // already reported.
        Assert.Equal(["resize 640x480", "focus False", "minimized True", "close (still 640x480)", "minimized False"], log);
        Assert.Equal((640, 480), (ScreenInfo.Width, ScreenInfo.Height));
        Assert.True(window.IsCloseRequested);
        // Zero is refused as well as negative sizes, both on a resize and in the options of a new
        // window.
        Assert.Throws<ArgumentOutOfRangeException>(() => window.Resize(0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessWindow(new WindowOptions { Width = -1 }));
    }

    private sealed class NoticeRecorder : Kelo.Engine.Scene.Component
    {
        public List<string> Log { get; } = [];

        protected internal override void OnApplicationFocus(bool hasFocus) => Log.Add($"focus {hasFocus}");

        protected internal override void OnApplicationPause(bool paused) => Log.Add($"pause {paused}");
    }

    [Fact]
    public void WindowNoticesReachTheWorldAndCloseCallsQuit()
    {
        using var backend = EngineBackend.CreateHeadless(new WindowOptions(), _ => { });
        var world = new TestWorld();
        var recorder = world.Create("r").AddComponent<NoticeRecorder>();
        world.Step();
        int quits = 0;
        // Disposing the connection at the end of this block unhooks the world, which the poll
        // after the block relies on.
        using (WindowNotices.Connect(backend.Window, world.World, () => quits++))
        {
            var window = (HeadlessWindow)backend.Window;
            window.SetFocused(false);
            window.SetMinimized(true);
            window.RequestClose();
            backend.Poll();
            window.SetMinimized(false);
            backend.Poll();
        }

        ((HeadlessWindow)backend.Window).SetFocused(true);
        backend.Poll(); // disconnected: no more notices
        Assert.Equal(["focus False", "pause True", "pause False"], recorder.Log);
        Assert.Equal(1, quits);
        // The world still has the last state it was told: focus was lost while connected, and its
        // return came after the disconnect.
        Assert.True(world.World.HasFocus == false && !world.World.IsPaused);
    }

    [Fact]
    public void InputGivesEdgesForOneFrameAndAxesFromMovement()
    {
        using var backend = EngineBackend.CreateHeadless(new WindowOptions { Width = 400, Height = 300 }, _ => { });
        var input = (HeadlessInputSource)backend.Input;
        // This first poll sets the starting point at (100, 50), so the next frame measures a
        // movement of 30 right and 10 up instead of a jump from wherever the pointer was before.
        input.MoveMouse(new Vector2(100, 50));
        backend.Poll();
        input.MoveMouse(new Vector2(130, 40));
        input.PressButton(1);
        input.PressKey(KeyCode.W);
        input.Scroll(2);
        backend.Poll();

        // The source counts y from the top and MousePosition from the bottom: 300 - 40 = 260.
        Assert.Equal(new Vector3(130, 260, 0), InputState.MousePosition);
        // Mouse axes are a tenth of the movement: 30 pixels give 3, and the scroll of 2 gives 0.2.
        Assert.Equal(3f, InputState.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, InputState.GetAxis("Mouse Y"), 4); // pointer moved up
        Assert.Equal(0.2f, InputState.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(1f, InputState.GetAxis("Vertical"));
        Assert.True(InputState.GetMouseButtonDown(1) && InputState.GetMouseButton(1));
        Assert.True(InputState.GetKeyDown(KeyCode.W));
        // An axis name that is not known throws instead of reading as 0.
        Assert.Throws<ArgumentException>(() => InputState.GetAxis("Jump"));

        // Nothing new is queued before this poll, so the press edge and the movement axes fall
        // back while the held button stays held.
        backend.Poll();
        Assert.False(InputState.GetMouseButtonDown(1));
        Assert.True(InputState.GetMouseButton(1));
        Assert.Equal(0f, InputState.GetAxis("Mouse X"));
        Assert.Equal(0f, InputState.GetAxis("Mouse ScrollWheel"));
        input.ReleaseButton(1);
        input.Click(0);
        backend.Poll();
        Assert.True(InputState.GetMouseButtonUp(1));
        Assert.True(InputState.GetMouseButtonDown(0));
        backend.Poll();
        Assert.True(InputState.GetMouseButtonUp(0)); // a click is a press in one frame and a release in the next
    }

    /// <summary>
    /// Writes a silent 16-bit PCM file and returns its path. With the defaults, 0.5 s is 4000
    /// frames of 4 bytes, so the data chunk holds 16000 bytes. The writer is disposed on return, so
    /// the file is closed before a caller loads it.
    /// </summary>
    private string Wav(float seconds, int rate = 8000, short channels = 2)
    {
        int frames = (int)(seconds * rate);
        string path = Path.Combine(_dir, $"t{Guid.NewGuid():N}.wav");
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals write bare bytes; a string would get a length prefix and break the
        // header.
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 4 for WAVE, 24 for the format chunk and 8
        // for the data header make 36, plus the samples.
        w.Write(36 + frames * 2 * channels);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * 2 * channels);
        w.Write((short)(2 * channels));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2 * channels);
        w.Write(new byte[frames * 2 * channels]);
        return path;
    }

    [Fact]
    public void NullDeviceKeepsTheTimingOfSilentSounds()
    {
        using var device = new NullAudioDevice();
        using IAudioClipData clip = device.LoadClip(Wav(0.5f), streamed: false);
        Assert.Equal((0.5f, 2, 8000), (clip.Length, clip.Channels, clip.Frequency));

        ISoundVoice once = device.Play(clip, 1, loop: false);
        ISoundVoice looping = device.Play(clip, 1, loop: true);
        ISoundVoice paused = device.Play(clip, 1, loop: false);
        paused.Pause();
        // Four steps reach 0.4 s of a 0.5 s clip, so the sound still plays; the fifth reaches the
        // end and stops it.
        for (int i = 0; i < 4; i++)
            device.Update(0.1f);
        Assert.Equal(SoundState.Playing, once.State);
        device.Update(0.1f);
        Assert.Equal(SoundState.Stopped, once.State);
        // The looping voice has now run 1.5 s in all, three times the clip, yet its time must stay
        // within one pass.
        for (int i = 0; i < 10; i++)
            device.Update(0.1f);
        Assert.Equal(SoundState.Playing, looping.State);
        Assert.InRange(looping.Time, 0, 0.5f);
        Assert.Equal(SoundState.Paused, paused.State);
        Assert.Equal(0, paused.Time);
        // The loop would never end by itself, so it is stopped to let the voice count reach zero.
        // The paused voice starts from 0, and one step of 0.6 s carries it past its end.
        looping.Stop();
        paused.Resume();
        device.Update(0.6f);
        Assert.Equal(SoundState.Stopped, paused.State);
        Assert.Equal(0, device.ActiveVoiceCount);
        Assert.False(device.IsAudible);

        Assert.Throws<FileNotFoundException>(() => device.LoadClip(Path.Combine(_dir, "none.wav"), false));
        // The file exists but holds no audio, so the error is about its data and not about a
        // missing file.
        File.WriteAllBytes(Path.Combine(_dir, "x.mp3"), new byte[100]);
        Assert.Throws<InvalidDataException>(() => device.LoadClip(Path.Combine(_dir, "x.mp3"), false));
    }

    /// <summary>
    /// A web or mail scheme is not enough: the address with a line break begins like a valid one
    /// and is still refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("", false)]
    [InlineData("not a url", false)]
    public void OnlyWebAndMailAddressesAreOpened(string url, bool accepted)
    {
        Assert.Equal(accepted, DesktopUrlOpener.IsAcceptable(url, out _));
        var refusals = new List<string>();
        if (!accepted)
        {
            // A refusal returns false and is reported exactly once through the callback.
            Assert.False(new DesktopUrlOpener(refusals.Add).Open(url));
            Assert.Single(refusals);
        }
        else
        {
            // For accepted addresses only the start information is built, so the test opens no
            // browser or mail program. The whole address must be one argument, and the shell may
            // be used on Windows only.
            var info = DesktopUrlOpener.StartInfoFor(new Uri(url));
            Assert.False(info.UseShellExecute && !OperatingSystem.IsWindows());
            Assert.Equal([new Uri(url).AbsoluteUri], info.ArgumentList);
        }
    }
}
