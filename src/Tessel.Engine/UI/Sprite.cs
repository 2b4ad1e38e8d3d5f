namespace Tessel.Engine.UI;

/// <summary>Widths of the four edges of a 9-slice sprite, in source pixels.</summary>
public readonly record struct Borders(float left, float top, float right, float bottom)
{
    public static Borders All(float width) => new(width, width, width, width);
    public bool IsZero => left == 0 && top == 0 && right == 0 && bottom == 0;
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>
/// A picture the host can draw: a region of one of its textures, with optional 9-slice borders. The engine only
/// knows its name, id, size and borders; <see cref="Texture"/> is whatever the host attaches to find its pixels.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, Borders border = default, Rect? region = null, object? texture = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(width > 0) || !(height > 0)) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a positive size");
        this.name = name;
        this.width = width;
        this.height = height;
        this.border = border;
        this.region = region ?? new Rect(0, 0, width, height);
        Texture = texture;
    }

    public string name { get; }

    /// <summary>Index in the registry, used by <c>&lt;sprite=N&gt;</c>; −1 until registered.</summary>
    public int id { get; internal set; } = -1;

    public float width { get; }
    public float height { get; }

    /// <summary>9-slice borders in source pixels (zero: a plain sprite).</summary>
    public Borders border { get; }

    /// <summary>Where the sprite lies in its texture, in texture pixels (y down).</summary>
    public Rect region { get; }

    /// <summary>The host's handle of the pixels (a texture, an atlas page…).</summary>
    public object? Texture { get; set; }

    public float aspect => width / height;

    public override string ToString() => $"Sprite '{name}' #{id} {width}×{height}";
}

/// <summary>The sprites of one context, by name and by id. Rich text's <c>&lt;sprite=N&gt;</c> looks up ids and
/// <c>&lt;sprite name=X&gt;</c> names.</summary>
public sealed class SpriteRegistry
{
    private readonly List<Sprite?> _byId = [];
    private readonly Dictionary<string, Sprite> _byName = [];

    /// <summary>Grows on every registration, so text that shows sprites lays out again.</summary>
    public int Version { get; private set; }

    /// <summary>Registers a sprite under the next free id (or <paramref name="id"/>), replacing one of the same
    /// name or id. Returns the id.</summary>
    public int Register(Sprite sprite, int id = -1)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (_byName.TryGetValue(sprite.name, out var old) && old.id >= 0 && old.id < _byId.Count && _byId[old.id] == old)
            _byId[old.id] = null;
        if (id < 0)
        {
            id = _byId.IndexOf(null);
            if (id < 0) id = _byId.Count;
        }
        while (_byId.Count <= id) _byId.Add(null);
        if (_byId[id] is { } previous && previous != sprite) _byName.Remove(previous.name);
        _byId[id] = sprite;
        _byName[sprite.name] = sprite;
        sprite.id = id;
        Version++;
        return id;
    }

    public Sprite? Find(string? name) => name is not null && _byName.TryGetValue(name, out var s) ? s : null;

    public Sprite? Find(int id) => id >= 0 && id < _byId.Count ? _byId[id] : null;

    public IEnumerable<Sprite> All => _byName.Values;
}
