using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// How a mesh is drawn, in the manner of a standard lit material: a colour, a render queue, named integer and
/// float values, override tags and keywords. The renderer reads the colour, the queue, "_SrcBlend" and
/// "_DstBlend" (blend factors, by number) and "_ZWrite" (1 writes depth); the rest is kept for whoever set it.
/// </summary>
public sealed class Material
{
    /// <summary>The queue of a material whose <see cref="RenderQueue"/> is −1: the opaque geometry.</summary>
    public const int ShaderQueue = 2000;

    /// <summary>From this queue on, materials are drawn after the opaque ones, farthest first.</summary>
    public const int TransparentQueueStart = 2500;

    public const string SrcBlend = "_SrcBlend";
    public const string DstBlend = "_DstBlend";
    public const string ZWrite = "_ZWrite";

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material()
    {
        ints[SrcBlend] = (int)BlendFactor.One;
        ints[DstBlend] = (int)BlendFactor.Zero;
        ints[ZWrite] = 1;
    }

    public Material(Color color) : this() => Color = color;

    public Color Color { get; set; } = Color.White;

    /// <summary>The order in which the material is drawn; −1 takes the shader's own queue (<see cref="ShaderQueue"/>).</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>The queue the material is drawn in.</summary>
    public int Queue => RenderQueue < 0 ? ShaderQueue : RenderQueue;

    /// <summary>Drawn in its colour without the lights, as a glow or a flame.</summary>
    public bool Unlit { get; set; }

    public BlendFactor SourceBlend => (BlendFactor)GetInt(SrcBlend);

    public BlendFactor DestinationBlend => (BlendFactor)GetInt(DstBlend);

    public bool DepthWrite => GetInt(ZWrite) != 0;

    public void SetInt(string name, int value) => ints[name] = value;

    /// <summary>The stored value; 0 when nothing was set under that name.</summary>
    public int GetInt(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a tag; an empty value removes the override.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) tags.Remove(tag);
        else tags[tag] = value;
    }

    /// <summary>The tag's value; empty when there is no override.</summary>
    public string GetTag(string tag) => tags.TryGetValue(tag, out var v) ? v : "";

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>A separate material with the same values, for a renderer that will change its own.</summary>
    public Material Clone()
    {
        var copy = new Material { Color = Color, RenderQueue = RenderQueue, Unlit = Unlit };
        foreach (var (k, v) in ints) copy.ints[k] = v;
        foreach (var (k, v) in floats) copy.floats[k] = v;
        foreach (var (k, v) in tags) copy.tags[k] = v;
        foreach (var k in keywords) copy.keywords.Add(k);
        return copy;
    }
}
