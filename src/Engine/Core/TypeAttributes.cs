using System.Reflection;

namespace Steelbay.Engine.Core;

/// <summary>Class attributes read by reflection, inherited ones included.</summary>
public static class TypeAttributes
{
    public static T? Get<T>(Type type) where T : Attribute => type.GetCustomAttribute<T>(inherit: true);
    public static bool Has<T>(Type type) where T : Attribute => type.IsDefined(typeof(T), inherit: true);
}
