namespace BusGame.Platform;

/// <summary>
/// The live (enabled, in an active object) drawable components, so the window host never walks the scene
/// tree to find them. Components add themselves when enabled and leave when disabled or destroyed.
/// Order within a list is not meaningful (removal swaps the last entry in); sort by what you draw by.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    private readonly LiveList<Camera> _cameras = new();
    private readonly LiveList<MeshRenderer> _meshes = new();
    private readonly LiveList<Light> _lights = new();
    private readonly LiveList<LineRenderer> _lines = new();
    private readonly LiveList<ParticleEffect> _particles = new();
    private readonly LiveList<Canvas> _canvases = new();
    private long _canvasSequence;

    public IReadOnlyList<Camera> Cameras => _cameras.Items;
    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshes.Items;
    public IReadOnlyList<Light> Lights => _lights.Items;
    public IReadOnlyList<LineRenderer> LineRenderers => _lines.Items;
    public IReadOnlyList<ParticleEffect> ParticleEffects => _particles.Items;
    public IReadOnlyList<Canvas> Canvases => _canvases.Items;

    /// <summary>Bumped whenever a static mesh renderer comes or goes, so merged static batches can be rebuilt.</summary>
    public int StaticVersion { get; private set; }
    /// <summary>Bumped on every add or remove.</summary>
    public int Version { get; private set; }

    internal void Add(Camera c) => Changed(_cameras.Add(c));
    internal void Remove(Camera c) => Changed(_cameras.Remove(c));
    internal void Add(Light l) => Changed(_lights.Add(l));
    internal void Remove(Light l) => Changed(_lights.Remove(l));
    internal void Add(LineRenderer l) => Changed(_lines.Add(l));
    internal void Remove(LineRenderer l) => Changed(_lines.Remove(l));
    internal void Add(ParticleEffect p) => Changed(_particles.Add(p));
    internal void Remove(ParticleEffect p) => Changed(_particles.Remove(p));

    internal void Add(Canvas c)
    {
        if (!_canvases.Add(c)) return;
        c.EnableSequence = ++_canvasSequence;
        Changed(true);
    }

    internal void Remove(Canvas c) => Changed(_canvases.Remove(c));

    internal void Add(MeshRenderer m)
    {
        if (!_meshes.Add(m)) return;
        if (m.Static) StaticVersion++;
        Changed(true);
    }

    internal void Remove(MeshRenderer m)
    {
        if (!_meshes.Remove(m)) return;
        if (m.Static) StaticVersion++;
        Changed(true);
    }

    internal void StaticChanged() => StaticVersion++;

    private void Changed(bool changed)
    {
        if (changed) Version++;
    }

    /// <summary>A list with O(1) add and remove by item.</summary>
    private sealed class LiveList<T> where T : class
    {
        private readonly List<T> _items = new();
        private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

        public IReadOnlyList<T> Items => _items;

        public bool Add(T item)
        {
            if (_index.ContainsKey(item)) return false;
            _index[item] = _items.Count;
            _items.Add(item);
            return true;
        }

        public bool Remove(T item)
        {
            if (!_index.Remove(item, out var i)) return false;
            var last = _items.Count - 1;
            if (i != last)
            {
                var moved = _items[last];
                _items[i] = moved;
                _index[moved] = i;
            }
            _items.RemoveAt(last);
            return true;
        }
    }
}
