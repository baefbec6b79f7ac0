namespace Steelbay.Engine.Input.Mapping;

/// <summary>A map of one player: its layout and whether it is on.</summary>
public sealed class ControllerMap
{
    internal ControllerMap(MapLayout layout, string category) { Layout = layout; Category = category; Enabled = layout.EnabledAtStart; }
    public MapLayout Layout { get; }
    public ControllerKind Kind => Layout.Kind;
    public int CategoryId => Layout.CategoryId;
    public string Category { get; }
    public int LayoutId => Layout.LayoutId;
    public bool Enabled { get; set; }
}

/// <summary>
/// One player of the mapping: the controllers assigned to it, its maps, and this frame's action
/// values. Queries by unknown action names answer false or 0.
/// </summary>
public sealed class InputPlayer
{
    internal readonly List<InputController> controllers = new();
    internal readonly List<ControllerMap> maps = new();
    // Per action (by index in the mapper's table): value, held, held last frame, negative held, negative last frame.
    internal float[] values;
    internal bool[] held, heldBefore, negative, negativeBefore;
    internal bool anyDown;

    internal InputPlayer(PlayerLayout layout, int actionCount, Func<int, string> categoryName)
    {
        Id = layout.Id;
        Name = layout.Name;
        foreach (var m in layout.Maps) maps.Add(new ControllerMap(m, categoryName(m.CategoryId)));
        values = new float[actionCount];
        held = new bool[actionCount]; heldBefore = new bool[actionCount];
        negative = new bool[actionCount]; negativeBefore = new bool[actionCount];
    }

    internal InputMapper Mapper { get; set; } = null!;

    public int Id { get; }
    public string Name { get; }
    public IReadOnlyList<InputController> Controllers => controllers;
    public IReadOnlyList<ControllerMap> Maps => maps;
    public int JoystickCount => controllers.Count(c => c.Kind == ControllerKind.Joystick);
    public IEnumerable<JoystickController> Joysticks => controllers.OfType<JoystickController>();

    public CustomController? FindCustomController(string tag) =>
        controllers.OfType<CustomController>().FirstOrDefault(c => c.Tag == tag);

    // ---- queries ----

    int Index(string action) => Mapper.IndexOf(action);

    public float GetAxis(string action) { int i = Index(action); return i < 0 ? 0f : values[i]; }
    public bool GetButton(string action) { int i = Index(action); return i >= 0 && held[i]; }
    public bool GetButtonDown(string action) { int i = Index(action); return i >= 0 && held[i] && !heldBefore[i]; }
    public bool GetButtonUp(string action) { int i = Index(action); return i >= 0 && !held[i] && heldBefore[i]; }
    public bool GetNegativeButton(string action) { int i = Index(action); return i >= 0 && negative[i]; }
    public bool GetNegativeButtonDown(string action) { int i = Index(action); return i >= 0 && negative[i] && !negativeBefore[i]; }
    public bool GetNegativeButtonUp(string action) { int i = Index(action); return i >= 0 && !negative[i] && negativeBefore[i]; }
    public bool GetButtonDown(int actionId) { int i = Mapper.IndexOf(actionId); return i >= 0 && held[i] && !heldBefore[i]; }
    public bool GetButton(int actionId) { int i = Mapper.IndexOf(actionId); return i >= 0 && held[i]; }
    public bool GetButtonUp(int actionId) { int i = Mapper.IndexOf(actionId); return i >= 0 && !held[i] && heldBefore[i]; }
    /// <summary>Some action of this player (either side of an axis) went down in this frame.</summary>
    public bool GetAnyButtonDown() => anyDown;

    // ---- maps ----

    /// <summary>Switches every map of a category (by name), for every kind of controller.</summary>
    public void SetMapsEnabled(string category, bool enabled)
    {
        foreach (var m in maps) if (m.Category == category) m.Enabled = enabled;
    }

    /// <summary>Switches every map of one kind of controller (all keyboard maps, say).</summary>
    public void SetMapsEnabled(ControllerKind kind, bool enabled)
    {
        foreach (var m in maps) if (m.Kind == kind) m.Enabled = enabled;
    }

    /// <summary>Switches the maps of one kind, category and layout.</summary>
    public void SetMapsEnabled(ControllerKind kind, int categoryId, int layoutId, bool enabled)
    {
        foreach (var m in maps) if (m.Kind == kind && m.CategoryId == categoryId && m.LayoutId == layoutId) m.Enabled = enabled;
    }
}
