namespace Steelbay.Game;

/// <summary>
/// Names the template object a service is instantiated from when no instance exists yet. Without a
/// name (or with an empty one) the template carries the service's class name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TemplateAttribute : Attribute
{
    public TemplateAttribute() { }
    public TemplateAttribute(string name) { Name = name ?? ""; }

    public string Name { get; } = "";
}

/// <summary>A service whose class carries this is not kept across scene loads.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class SceneLoadShouldDestroyInstance : Attribute
{
}

/// <summary>Raised when more than one instance of a service lives in the loaded scenes.</summary>
public sealed class SingletonException : InvalidOperationException
{
    public SingletonException(string message, int count, string typeName) : base(message)
    {
        Count = count;
        TypeName = typeName;
    }

    public int Count { get; }
    public string TypeName { get; }
}
