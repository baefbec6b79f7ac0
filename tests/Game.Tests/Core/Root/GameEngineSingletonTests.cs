/*
 * Checks how a singleton service is found, created, kept and lost. Reading Instance may adopt a
 * component placed in a scene, add one to an object that bears the service's name, build the
 * service's template, or fall back to an empty object. The small service types at the top set up
 * these routes through their attributes, and the tests register the matching scenes and templates
 * before the first read. Further tests cover duplicates, scene loads and reads after the
 * application has quit. Service state is static, so the tests also check that it does not leak
 * from one runtime to the next.
 */
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

/// <summary>
/// Passing itself as the type argument gives the class its own static Instance, separate from that
/// of the other services.
/// </summary>
public sealed class PlacedService : GameEngineSingleton<PlacedService> { }

/// <summary>
/// The attribute ties the service to the scene it was made in. Without it a scene load would leave
/// the service alive.
/// </summary>
[SceneLoadShouldDestroyInstance]
public sealed class SceneBoundService : GameEngineSingleton<SceneBoundService> { }

public sealed class DuplicatedService : GameEngineSingleton<DuplicatedService> { }

public sealed class DuplicatedNetworkedService : GameEngineSingletonNetworked<DuplicatedNetworkedService> { }

/// <summary>
/// With no name given, the template is looked up under the class name.
/// </summary>
[Template]
public sealed class NamedObjectService : GameEngineSingleton<NamedObjectService> { }

[Template("NoSuchTemplate")]
public sealed class MissingTemplateService : GameEngineSingleton<MissingTemplateService> { }

[Template("BrokenTemplate")]
public sealed class BrokenTemplateService : GameEngineSingleton<BrokenTemplateService> { }

/// <summary>Made from its template; its creation hook looks for the child the template carries.</summary>
[Template]
public sealed class TemplatedService : GameEngineSingleton<TemplatedService>
{
    public bool sawChildWhenCreated;
    public TemplatedService? instanceSeenWhenCreated;

    /// <summary>
    /// Runs while Instance is still being resolved. Reading Instance here must return this same
    /// component and not begin a second creation, which is what the recorded field lets the test
    /// check.
    /// </summary>
    protected override void OnCreate()
    {
        sawChildWhenCreated = Transform.Find("Child") != null;
        instanceSeenWhenCreated = Instance;
    }
}

/// <summary>
/// The attribute sits on the generic base, so the lookup has to follow inheritance to find it for a
/// subclass.
/// </summary>
[Template("SharedServiceTemplate")]
public abstract class TemplatedServiceBase<T> : GameEngineSingleton<T> where T : TemplatedServiceBase<T> { }

public sealed class InheritedTemplateService : TemplatedServiceBase<InheritedTemplateService> { }

public sealed class QuitService : GameEngineSingleton<QuitService> { }

public sealed class QuitNetworkedService : GameEngineSingletonNetworked<QuitNetworkedService> { }

public class GameEngineSingletonTests
{
    static void RegisterScene(Runtime runtime, string name, Action build) => runtime.Scenes.Register(name, _ => build());

    [Fact]
    public void HandPlacedServiceIsAdoptedAndSurvivesASceneLoad()
    {
        using var game = new TestGame();
        PlacedService? placed = null;
        RegisterScene(game.Runtime, "Placed", () => placed = new GameObject("Holder").AddComponent<PlacedService>());
        RegisterScene(game.Runtime, "Next", () => { });
        game.Runtime.Scenes.Load("Placed");

        // Placing the component does not make the service awake. The first read of Instance on the
        // next line finds and adopts it.
        Assert.False(PlacedService.IsAwake);
        Assert.Same(placed, PlacedService.Instance);
        Assert.True(PlacedService.Instantiated());

        game.Runtime.Scenes.Load("Next");
        // Surviving the load depends on the adoption above. The count of 1 below rules out that a
        // second service was made in its place.
        Assert.True(placed.IsAlive());
        Assert.Same(placed, PlacedService.Instance);
        Assert.Equal(1, game.Runtime.CountComponents<PlacedService>());
    }

    [Fact]
    public void ServiceMarkedSceneBoundGoesWithItsScene()
    {
        using var game = new TestGame();
        RegisterScene(game.Runtime, "First", () => { });
        RegisterScene(game.Runtime, "Next", () => { });
        // A scene is loaded before the first read so that the service has one to belong to.
        // Loading the next scene then destroys it, and a new read makes another in the scene now
        // active.
        game.Runtime.Scenes.Load("First");
        var first = SceneBoundService.Instance;

        game.Runtime.Scenes.Load("Next");
        Assert.False(first.IsAlive());
        Assert.False(SceneBoundService.IsAwake);
        var second = SceneBoundService.Instance;
        Assert.NotSame(first, second);
        Assert.Equal("Next", second!.GameObject.Scene!.Name);
    }

    /// <summary>
    /// The cases hold delegates instead of values, because Instance may be read only after the test
    /// has started its runtime. Both singleton bases are covered, and they differ in the prefix of
    /// their log line.
    /// </summary>
    public static TheoryData<Func<Component?>, Action<GameObject>, string> Duplicates => new()
    {
        { () => DuplicatedService.Instance, go => go.AddComponent<DuplicatedService>(), "Singleton: there are 2 of DuplicatedService" },
        { () => DuplicatedNetworkedService.Instance, go => go.AddComponent<DuplicatedNetworkedService>(),
            "GameEngineSingletonNetworked: there are 2 of DuplicatedNetworkedService" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void TwoPlacedInstancesLogAndRaiseTheDuplicateError(Func<Component?> instance, Action<GameObject> place, string expectedLine)
    {
        using var game = new TestGame();
        RegisterScene(game.Runtime, "Twice", () =>
        {
            place(new GameObject("One"));
            place(new GameObject("Two"));
        });
        game.Runtime.Scenes.Load("Twice");

        // The scene itself loads without complaint. The duplicate is noticed when Instance is
        // read, and the exception carries the number found.
        var error = Assert.Throws<SingletonException>(() => instance());
        Assert.Equal(2, error.Count);
        Assert.Contains("too many singletons", error.Message);
        Assert.Contains(error.TypeName, error.Message);
        Assert.Contains(expectedLine, game.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The name matches with or without the "(Clone)" suffix that instantiated templates get.
    /// </summary>
    [Theory]
    [InlineData("NamedObjectService")]
    [InlineData("NamedObjectService(Clone)")]
    public void ObjectNamedAfterTheServiceGetsTheComponentWithoutLoadingTheTemplate(string objectName)
    {
        using var game = new TestGame();
        // The template is registered and could be built, so a count of 0 shows that the named
        // object was preferred to it.
        int templateBuilds = 0;
        game.Runtime.Templates.Register("NamedObjectService", _ => templateBuilds++);
        RegisterScene(game.Runtime, "Named", () => new GameObject(objectName));
        game.Runtime.Scenes.Load("Named");

        var service = NamedObjectService.Instance;

        Assert.Equal(objectName, service!.GameObject.Name);
        Assert.Equal(0, templateBuilds);
        Assert.Single(game.Runtime.FindComponents<NamedObjectService>());
    }

    [Fact]
    public void TemplateIsInstantiatedAndItsCreationHookRunsInside()
    {
        using var game = new TestGame();
        game.Runtime.Templates.Register("TemplatedService", go =>
        {
            new GameObject("Child", go.Transform);
            // This template already brings the component, so creation must use that one instead of
            // adding another. The check for a single component at the end guards this.
            go.AddComponent<TemplatedService>();
        });

        var service = TemplatedService.Instance!;

        Assert.Equal("TemplatedService(Clone)", service.GameObject.Name);
        Assert.True(service.sawChildWhenCreated);
        Assert.Same(service, service.instanceSeenWhenCreated);
        Assert.Single(game.Runtime.FindComponents<TemplatedService>());
    }

    [Fact]
    public void TemplateNamedOnAGenericBaseIsUsedBySubclasses()
    {
        using var game = new TestGame();
        // An empty template is enough: the service component is added to the object built from it.
        // The "(Clone)" suffix in the name proves where the object came from.
        game.Runtime.Templates.Register("SharedServiceTemplate", _ => { });

        Assert.Equal("SharedServiceTemplate(Clone)", InheritedTemplateService.Instance!.GameObject.Name);
    }

    [Fact]
    public void MissingTemplateEndsOnAnEmptyObjectNamedAfterTheClassWithoutAMessage()
    {
        using var game = new TestGame();

        var service = MissingTemplateService.Instance!;

        Assert.Equal("MissingTemplateService", service.GameObject.Name);
        Assert.Single(service.GameObject.Components);
        // A missing template is an accepted case, so nothing may be logged at any level.
        Assert.Empty(game.AllLines);
    }

    [Fact]
    public void BrokenTemplateEndsOnAnEmptyObjectNamedAfterTheClass()
    {
        using var game = new TestGame();
        // The failure of the build must not reach the caller of Instance. The missing "(Clone)" in
        // the name shows that the fallback object was used.
        game.Runtime.Templates.Register("BrokenTemplate", _ => throw new InvalidOperationException("broken"));

        var service = BrokenTemplateService.Instance!;

        Assert.Equal("BrokenTemplateService", service.GameObject.Name);
        Assert.Single(game.Runtime.FindComponents<BrokenTemplateService>());
    }

    public static TheoryData<Func<Component?>, string> QuitCases => new()
    {
        { () => QuitService.Instance, "GameEngineSingleton: requested Instance while terminating QuitService" },
        { () => QuitNetworkedService.Instance, "GameEngineSingletonNetworked: requested Instance while terminating QuitNetworkedService" },
    };

    [Theory]
    [MemberData(nameof(QuitCases))]
    public void AfterQuitALivingInstanceIsReturnedAndOtherwiseNoneWithAWarning(Func<Component?> instance, string warning)
    {
        using var game = new TestGame();
        // The service has to exist before the quit, since quitting blocks the making of new ones
        // but still hands out a living one.
        var service = instance()!;

        game.Runtime.NotifyQuit();
        Assert.Same(service, instance());
        Assert.DoesNotContain(warning, game.Lines(LogLevel.Warning));

        // Destroyed at once, without waiting for a frame, so that the next read finds no instance.
        // It must then return null with a warning and not create a service during shutdown.
        EngineObject.DestroyImmediate(service.GameObject);
        Assert.Null(instance());
        Assert.Contains(warning, game.Lines(LogLevel.Warning));
    }

    [Fact]
    public void QuitOfOneRuntimeDoesNotReachTheNext()
    {
        using (var first = new TestGame())
        {
            // Leaves both an instance and a quit notice behind in the first runtime. If either
            // carried over, the second would begin awake, or would return null with a warning.
            QuitService.Initialize();
            first.Runtime.NotifyQuit();
        }
        using var second = new TestGame();

        Assert.False(QuitService.IsAwake);
        Assert.NotNull(QuitService.Instance);
        Assert.Empty(second.Lines(LogLevel.Warning));
    }

    [Fact]
    public void DeviceLivesOnAnEmptyObjectNamedAfterItsClassAndSurvivesSceneLoads()
    {
        using var game = new TestGame();

        var device = GameEngineDevice.Instance!;

        Assert.Equal("GameEngineDevice", device.GameObject.Name);
        Assert.Single(device.GameObject.Components);
        // Belonging to the persistent scene is what lets the device outlast scene loads, so no
        // load is needed here.
        Assert.Same(game.Runtime.Scenes.PersistentScene, device.GameObject.Scene);
    }
}
