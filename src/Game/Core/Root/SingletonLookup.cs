using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>How a service comes to exist exactly once; shared by both singleton bases.</summary>
internal static class SingletonLookup
{
    /// <summary>Alive and part of the running world (an instance left from an earlier runtime is not).</summary>
    public static bool IsLiving(Component? instance) =>
        instance.IsAlive() && Runtime.HasCurrent && ReferenceEquals(instance!.GameObject.Runtime, Runtime.Current);

    /// <param name="instance">The service's static instance field, updated here.</param>
    /// <param name="quitting">Whether the service's object has had its quit notification.</param>
    /// <param name="owner">The class name the log and error texts begin with.</param>
    /// <param name="duplicatePrefix">The prefix of the duplicate error line.</param>
    public static T? Find<T>(ref T? instance, bool quitting, string owner, string duplicatePrefix) where T : Component
    {
        if (IsLiving(instance)) return instance;

        string name = typeof(T).Name;
        if (quitting)
        {
            Log.Warning(owner + ": requested Instance while terminating " + name);
            return null;
        }

        var runtime = Runtime.Current;
        instance = runtime.FindComponent<T>();
        if (instance != null)
        {
            int count = runtime.CountComponents<T>();
            if (count > 1)
            {
                Log.Error(duplicatePrefix + ": there are " + count + " of " + name);
                throw new SingletonException(
                    owner + ": too many singletons of type " + name + " (there are " + count + " of " + name + ")", count, name);
            }
        }
        else
        {
            var go = runtime.FindGameObject(name)
                ?? runtime.FindGameObject(name + "(Clone)")
                ?? InstantiateTemplate(runtime, typeof(T))
                ?? new GameObject(name);
            // Adding the component runs its creation hook; a lookup made from inside that hook finds it already.
            instance = go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
        }

        if (!TypeAttributes.Has<SceneLoadShouldDestroyInstance>(typeof(T)))
            EngineObject.KeepAcrossSceneLoads(instance);
        return instance;
    }

    static GameObject? InstantiateTemplate(Runtime runtime, Type type)
    {
        var attribute = TypeAttributes.Get<TemplateAttribute>(type);
        if (attribute == null) return null;
        string templateName = string.IsNullOrEmpty(attribute.Name) ? type.Name : attribute.Name;
        if (!runtime.Templates.Contains(templateName)) return null;
        try
        {
            return runtime.Templates.Instantiate(templateName, Vector3.Zero, Quaternion.Identity);
        }
        catch (Exception)
        {
            // A broken template is no reason to go without the service: it runs on an empty object.
            return null;
        }
    }
}
