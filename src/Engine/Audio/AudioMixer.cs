namespace Wreckfield.Engine;

/// <summary>
/// Output routing with volumes in decibels. Every mixer has a "Master" group; further groups
/// hang under it (or under each other). Exposed parameters are named volume controls bound to
/// one group each; a group's attenuation is the sum of its parameters, and a source's gain is
/// the product of its group's and every ancestor's gain. At or below <see cref="SilenceDb"/>
/// a group is silent, and so is a group with any one parameter there: a mute switch at -80
/// stays a mute whatever volume another parameter adds.
/// </summary>
public sealed class AudioMixer
{
    public const float SilenceDb = -80f;
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public string Name { get; set; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent != null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        return g;
    }

    /// <summary>The first group with the name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Makes a named volume control for a group, starting at <paramref name="initialDb"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group, float initialDb = 0f)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        if (parameters.TryGetValue(parameter, out var old)) old.Group.RemoveParameter(old);
        var p = new Parameter(parameter, group, Clamp(initialDb));
        parameters[parameter] = p;
        group.AddParameter(p);
    }

    public bool HasParameter(string parameter) => parameters.ContainsKey(parameter);

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..20); false when no parameter has the name.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!parameters.TryGetValue(parameter, out var p)) return false;
        p.Db = Clamp(db);
        return true;
    }

    public bool GetFloat(string parameter, out float db)
    {
        if (parameters.TryGetValue(parameter, out var p))
        {
            db = p.Db;
            return true;
        }
        db = 0f;
        return false;
    }

    private static float Clamp(float db) => float.IsNaN(db) ? 0f : Math.Clamp(db, SilenceDb, MaxDb);

    /// <summary>Linear amplitude for a level in decibels; -80 dB and below is silence.</summary>
    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Decibels for a linear amplitude; zero (and below) gives -80 dB.</summary>
    public static float GainToDb(float gain) => gain <= 0f ? SilenceDb : Math.Max(SilenceDb, 20f * MathF.Log10(gain));

    internal sealed class Parameter(string name, AudioMixerGroup group, float db)
    {
        public string Name { get; } = name;
        public AudioMixerGroup Group { get; } = group;
        public float Db { get; set; } = db;
    }
}

/// <summary>One output of a mixer, which sources route into.</summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixer.Parameter> parameters = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Sum of this group's own exposed parameters, in decibels.</summary>
    public float OwnDb
    {
        get
        {
            var db = 0f;
            foreach (var p in parameters) db += p.Db;
            return db;
        }
    }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                if (g.IsMutedByAParameter) return 0f;
                gain *= AudioMixer.DbToGain(g.OwnDb);
            }
            return gain;
        }
    }

    private bool IsMutedByAParameter
    {
        get
        {
            foreach (var p in parameters)
                if (p.Db <= AudioMixer.SilenceDb) return true;
            return false;
        }
    }

    internal void AddParameter(AudioMixer.Parameter p) => parameters.Add(p);
    internal void RemoveParameter(AudioMixer.Parameter p) => parameters.Remove(p);

    public override string ToString() => Name;
}
