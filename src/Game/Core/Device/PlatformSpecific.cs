namespace Steelbay.Game;

/// <summary>
/// One value per platform. The build reports Android, so reading and writing use <see cref="android"/>.
/// There is no editor at run time: the editor overrides of the holders below are data only.
/// </summary>
public abstract class PlatformSpecificValue<T>
{
    public T iOS;
    public T android;
    public T webGL;
    public T macOS;
    public T windows;
    public T xboxOne;

    protected PlatformSpecificValue(T initial)
    {
        iOS = android = webGL = macOS = windows = xboxOne = initial;
    }

    public virtual T get() => android;
    public void set(T value) => android = value;
}

public sealed class PlatformSpecificBool : PlatformSpecificValue<bool>
{
    public bool overrideInsideEditor;
    public bool overrideInsideEditorValue;

    public PlatformSpecificBool() : base(false) { }
}

public sealed class PlatformSpecificInt : PlatformSpecificValue<int>
{
    public bool overrideInsideEditor;
    public int overrideInsideEditorValue;

    public PlatformSpecificInt() : base(0) { }
}

public sealed class PlatformSpecificString : PlatformSpecificValue<string>
{
    /// <summary>Answered when the platform's text is empty.</summary>
    public string fallback = "";
    public bool overrideInsideEditor;
    public string overrideInsideEditorValue = "";

    public PlatformSpecificString() : base("") { }

    public override string get() => string.IsNullOrEmpty(android) ? fallback : android;
}

public sealed class PlatformSpecificEditorBool : PlatformSpecificValue<bool>
{
    public PlatformSpecificEditorBool() : base(false) { }
}

public sealed class PlatformSpecificEditorInt : PlatformSpecificValue<int>
{
    public PlatformSpecificEditorInt() : base(0) { }
}

public sealed class PlatformSpecificEditorString : PlatformSpecificValue<string>
{
    public PlatformSpecificEditorString() : base("") { }
}
