using Kelo.Engine.Scene;

namespace Kelo.Engine.Tests.Scene;

/// <summary>A component that writes every hook it receives, as "name.Hook", into a shared journal.</summary>
public class Recorder : Component
{
    private static readonly AsyncLocal<List<string>?> s_ambientJournal = new();

    /// <summary>
    /// The journal of recorders without one of their own, for the running test (so Awake at add time is
    /// recorded too). It flows from a test class's constructor into its test method.
    /// </summary>
    public static List<string>? AmbientJournal
    {
        get => s_ambientJournal.Value;
        set => s_ambientJournal.Value = value;
    }

    public List<string>? Journal { get; set; }

    public Action<Recorder>? OnUpdateAction { get; set; }

    public Action<Recorder>? OnStartAction { get; set; }

    public Action<Recorder>? OnDestroyAction { get; set; }

    public string Label { get; set; } = "";

    private string Prefix => Label.Length > 0 ? Label : Name;

    protected internal override void Awake() => Write("Awake");

    protected internal override void OnEnable() => Write("OnEnable");

    protected internal override void Start()
    {
        Write("Start");
        OnStartAction?.Invoke(this);
    }

    protected internal override void Update()
    {
        Write("Update");
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void LateUpdate() => Write("LateUpdate");

    protected internal override void OnDisable() => Write("OnDisable");

    protected internal override void OnDestroy()
    {
        Write("OnDestroy");
        OnDestroyAction?.Invoke(this);
    }

    protected internal override void OnApplicationFocus(bool hasFocus) => Write($"Focus({hasFocus})");

    protected internal override void OnApplicationPause(bool paused) => Write($"Pause({paused})");

    protected internal override void OnApplicationQuit() => Write("Quit");

    private void Write(string hook) => (Journal ?? AmbientJournal)?.Add($"{Prefix}.{hook}");
}

/// <summary>Runs before ordinary components.</summary>
public sealed class EarlyRecorder : Recorder
{
    public override int ExecutionOrder => -100;
}
