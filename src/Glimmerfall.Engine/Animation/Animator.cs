using System.Text;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Animation;

/// <summary>
/// A layered state animation player. Each layer plays one of its named states; a state's clip is applied on
/// every frame it plays, its time running in game seconds (<see cref="GameTime.DeltaTime"/>, so a time scale of 0
/// holds it). States are played by name hash (<see cref="StringToHash"/>).
/// <para>
/// <see cref="Play"/> takes effect at once: the state is its layer's current state from that moment on, its
/// first pose is applied, and its time starts to run from the next frame, whatever order the components of a
/// frame run in. So a state started in one frame is always its layer's current state in the next.
/// </para>
/// Layers are added while the animator is built (in the configure callback of <see cref="Node.AddComponent{T}"/>);
/// their count is fixed once it wakes. States may be added at any time.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Most states a layer moves through by itself in one frame, so zero-length chains cannot spin.</summary>
    const int MaxHopsPerFrame = 16;

    readonly List<AnimatorLayer> layers = new();
    readonly HashSet<(int Layer, int Hash)> reported = new();

    public int LayerCount => layers.Count;

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>A fixed hash of a state name: FNV-1a (32 bits) of its UTF-8 bytes.</summary>
    public static int StringToHash(string? name)
    {
        uint hash = 2166136261;
        if (!string.IsNullOrEmpty(name))
        {
            Span<byte> small = stackalloc byte[256];
            int count = Encoding.UTF8.GetMaxByteCount(name.Length);
            var bytes = count <= small.Length ? small : new byte[count];
            int n = Encoding.UTF8.GetBytes(name, bytes);
            for (int i = 0; i < n; i++)
            {
                hash ^= bytes[i];
                hash *= 16777619;
            }
        }

        return unchecked((int)hash);
    }

    /// <summary>Adds a layer at the next index; only while the animator is being built.</summary>
    public AnimatorLayer AddLayer(string? name = null)
    {
        if (Awoken) throw new InvalidOperationException("An animator's layers are fixed once it is awake.");
        var layer = new AnimatorLayer(layers.Count, name ?? $"Layer {layers.Count}");
        layers.Add(layer);
        return layer;
    }

    public AnimatorLayer? GetLayer(int index) => index >= 0 && index < layers.Count ? layers[index] : null;

    /// <summary>
    /// Starts a state on a layer at normalized time 0, cutting short whatever the layer played or blended, even the
    /// same state. A state or layer that does not exist changes nothing (and is logged once).
    /// </summary>
    public void Play(int hash, int layer)
    {
        var target = LayerOrReport(layer);
        if (target == null) return;
        var state = target.FindState(hash);
        if (state == null)
        {
            ReportOnce(layer, hash, $"Animator on '{Node.Name}': layer {layer} has no state #{hash}.");
            return;
        }

        target.Next = null;
        target.BlendElapsed = 0f;
        target.BlendDuration = 0f;
        var playback = new AnimatorLayer.Playback(state, 0f, Time.FrameCount);
        target.Current = playback;
        state.Clip.Begin();
        playback.Apply();
    }

    public void Play(string stateName, int layer) => Play(StringToHash(stateName), layer);

    /// <summary>The state a layer plays; during a blend, the state it blends from.</summary>
    public AnimatorStateInfo GetCurrentState(int layer)
    {
        var target = LayerOrReport(layer);
        return target?.Current?.Info ?? AnimatorStateInfo.None;
    }

    /// <summary>The state a layer blends into, or <see cref="AnimatorStateInfo.None"/> when it does not blend.</summary>
    public AnimatorStateInfo GetNextState(int layer) => GetLayer(layer)?.Next?.Info ?? AnimatorStateInfo.None;

    /// <summary>True while a layer blends from a state into the one that follows it by itself.</summary>
    public bool IsInTransition(int layer) => GetLayer(layer)?.Next != null;

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        int frame = Time.FrameCount;
        for (int i = 0; i < layers.Count; i++) Advance(layers[i], dt, frame);
    }

    void Advance(AnimatorLayer layer, float dt, int frame)
    {
        var current = layer.Current;
        if (current == null) return;
        if (current.StartFrame != frame)
        {
            current.Elapsed += dt;
            if (layer.Next != null)
            {
                layer.Next.Elapsed += dt;
                layer.BlendElapsed += dt;
            }

            for (int hop = 0; hop < MaxHopsPerFrame; hop++)
            {
                if (layer.Next == null && !BeginBlend(layer, current)) break;
                if (layer.BlendElapsed < layer.BlendDuration) break;
                // The blend is over: the state it led to is the layer's own now.
                current = layer.Current = layer.Next!;
                layer.Next = null;
                layer.BlendElapsed = 0f;
                layer.BlendDuration = 0f;
            }
        }

        current.Apply();
        layer.Next?.Apply();
    }

    /// <summary>Starts the blend into a state's next one once its first pass is over; false when it has none.</summary>
    bool BeginBlend(AnimatorLayer layer, AnimatorLayer.Playback current)
    {
        var state = current.State;
        if (state.NextState == null || current.NormalizedTime < 1f) return false;
        var next = layer.FindState(state.NextStateHash);
        if (next == null)
        {
            ReportOnce(layer.Index, state.NextStateHash,
                $"Animator on '{Node.Name}': state '{state.Name}' moves on to '{state.NextState}', which layer {layer.Index} lacks.");
            return false;
        }

        // The blend began when the first pass ended, which may lie inside this frame.
        float over = Math.Max(0f, current.Elapsed - state.Clip.Length);
        layer.Next = new AnimatorLayer.Playback(next, over, -1);
        layer.BlendElapsed = over;
        layer.BlendDuration = state.TransitionDuration;
        next.Clip.Begin();
        return true;
    }

    AnimatorLayer? LayerOrReport(int layer)
    {
        var target = GetLayer(layer);
        if (target == null) ReportOnce(layer, 0, $"Animator on '{Node.Name}' has no layer {layer} (it has {layers.Count}).");
        return target;
    }

    void ReportOnce(int layer, int hash, string message)
    {
        if (reported.Add((layer, hash))) World.Log.Warn(message);
    }
}
