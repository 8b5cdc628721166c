namespace Kelo.Framework.Sound;

/// <summary>A named set of agents with one mute flag and one volume; changing either applies to its playing sounds at once.</summary>
public sealed class SoundGroup
{
    private readonly SoundAgent[] _agents;
    private bool _mute;
    private float _volume = 1f;

    internal SoundGroup(string name, int agentCount)
    {
        Name = name;
        _agents = new SoundAgent[agentCount];
        for (int i = 0; i < agentCount; i++)
            _agents[i] = new SoundAgent(this);
    }

    public string Name { get; }

    public int SoundAgentCount => _agents.Length;

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            foreach (SoundAgent a in _agents)
                a.ApplyVolume();
        }
    }

    /// <summary>0 to 1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            foreach (SoundAgent a in _agents)
                a.ApplyVolume();
        }
    }

    public IReadOnlyList<SoundAgent> Agents => _agents;

    internal SoundAgent[] AgentArray => _agents;

    internal SoundAgent? Find(int serialId) => Array.Find(_agents, a => a.SerialId == serialId && !a.IsFree);

    /// <summary>A free agent, else the one of lowest priority below <paramref name="priority"/>, else null.</summary>
    internal SoundAgent? Choose(int priority)
    {
        SoundAgent? lowest = null;
        foreach (SoundAgent a in _agents)
        {
            if (a.IsFree)
                return a;
            if (a.Priority < priority && (lowest is null || a.Priority < lowest.Priority))
                lowest = a;
        }

        return lowest;
    }
}
