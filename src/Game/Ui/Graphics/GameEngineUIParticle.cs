/*
 * Makes short-lived interface particles from a template and moves them by script until they drop
 * below a height or, if asked, shrink to nothing. The effect component instantiates the copies,
 * hangs them under the given parent and wraps each in a particle record, which draws its random
 * speeds once, in its constructor. From then on the component's update ticks the records in
 * activeParticles every frame. A record that ends destroys its own object and clears its
 * reference, which is how the component learns that the record can leave the list.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One simple interface particle: an object moved, turned and scaled every frame with a random speed,
/// spin and gravity until it falls out of sight. Speeds are per 1/60 s.
/// </summary>
public sealed class GameEngineUIParticle
{
    public GameObject? gameObject;
    public Vector3 speed;
    public Vector3 rotation;
    public float gravity;
    public Vector2 scaleChange;
    /// <summary>
    /// Off by default, so a shrinking scale carries on past zero into negative values. When on,
    /// reaching zero on either axis ends the particle.
    /// </summary>
    public bool destroyOnZeroScale;
    public float destroyPositionY = -1f;

    public GameEngineUIParticle(GameObject go, float minSpeedX, float maxSpeedX, float minSpeedY, float maxSpeedY,
        float minRotationX, float maxRotationX, float minRotationY, float maxRotationY, float minRotationZ, float maxRotationZ,
        float minGravity, float maxGravity, float scaleChangeX, float scaleChangeY)
    {
        gameObject = go;
        float sx = Range(minSpeedX, maxSpeedX), sy = Range(minSpeedY, maxSpeedY);
        float rx = Range(minRotationX, maxRotationX), ry = Range(minRotationY, maxRotationY), rz = Range(minRotationZ, maxRotationZ);
        gravity = Range(minGravity, maxGravity);
        speed = new Vector3(sx, sy, 0);
        rotation = new Vector3(rx, ry, rz);
        scaleChange = new Vector2(scaleChangeX, scaleChangeY);
    }

    /// <summary>
    /// NextSingle lies from 0 up to but not including 1, so equal bounds return exactly that value
    /// and swapped bounds still give a value between them.
    /// </summary>
    static float Range(float min, float max) => min + (max - min) * Random.Shared.NextSingle();

    public void Tick()
    {
        if (!gameObject.IsAlive()) { gameObject = null; return; }
        var go = gameObject!;
        float dt = go.Runtime.Clock.Delta;
        // Tested before the move, so a particle that crosses the limit in this tick is destroyed
        // on the next one.
        if (WorldY(go) < destroyPositionY)
        {
            EngineObject.Destroy(go);
            gameObject = null;
            return;
        }
        // The factor 60 * dt is 1 at 60 frames per second and 2 at 30. Speed changes before the
        // move, so with gravity -80 and a starting speed of 1, the first 1/60 s tick already moves
        // the object by -79.
        speed.Y += gravity * 60f * dt;
        Move(go, speed * 60f * dt);
        go.Transform.Rotate(rotation);
        var scale = go.Transform.LocalScale;
        float sx = scale.X + scaleChange.X * 60f * dt, sy = scale.Y + scaleChange.Y * 60f * dt;
        // Tested before the scale is written, so the object is not given a zero or negative scale;
        // the negated form also catches NaN.
        if (destroyOnZeroScale && !(sx > 0 && sy > 0))
        {
            EngineObject.Destroy(go);
            gameObject = null;
            return;
        }
        go.Transform.LocalScale = new Vector3(sx, sy, scale.Z);
    }

    public bool NeedsDestruction() => !gameObject.IsAlive();

    // An interface object's place is its rectangle's: its world is the canvas (screen pixels on an overlay).
    static float WorldY(GameObject go)
    {
        if (go.GetComponent<UiRect>() is { } r)
        {
            var b = r.CanvasBounds;
            // Height of the pivot, not of the lower edge: bounds starting at 100 with height 40
            // and pivot 0.5 give 120.
            return b.Y + b.Height * r.Pivot.Y;
        }
        return go.Transform.Position.Y;
    }

    static void Move(GameObject go, Vector3 worldDelta)
    {
        if (go.GetComponent<UiRect>() is { } r)
        {
            var canvas = r.RootCanvas;
            float pixelsPerUnit = canvas != null ? canvas.ScaleFactor : 1f;
            if (pixelsPerUnit <= 0) pixelsPerUnit = 1f;
            // The delta is in canvas pixels but AnchoredPosition is in canvas units: at a scale
            // factor of 2, a step of 10 pixels becomes 5 units.
            r.AnchoredPosition += new Vector2(worldDelta.X, worldDelta.Y) / pixelsPerUnit;
            return;
        }
        go.Transform.Position += worldDelta;
    }
}

/// <summary>Copies a template object under a parent and moves the copies as simple particles until they fall away.</summary>
public sealed class GameEngineUIParticleEffect : Component
{
    public List<GameEngineUIParticle> activeParticles = null!;
    /// <summary>The template (by its registered name) each particle is made from.</summary>
    public string? templateParticle;

    protected override void OnCreate() => activeParticles = new List<GameEngineUIParticle>();

    public void createCustomEffect(int cntParticles, GameObject parent, float minSpeedX, float maxSpeedX, float minSpeedY, float maxSpeedY,
        float minRotationX, float maxRotationX, float minRotationY, float maxRotationY, float minRotationZ, float maxRotationZ,
        float minGravity, float maxGravity, float scaleChangeX, float scaleChangeY)
    {
        ArgumentNullException.ThrowIfNull(parent);
        activeParticles ??= new List<GameEngineUIParticle>();
        if (string.IsNullOrEmpty(templateParticle)) return;
        for (int i = 0; i < cntParticles; i++)
        {
            GameObject? copy;
            // A copy that fails is logged and skipped, so the remaining ones are still made and
            // the effect just has fewer particles.
            try { copy = GameObject.Runtime.Templates.Instantiate(templateParticle); }
            catch (Exception e)
            {
                Steelbay.Common.Log.Warning("GameEngineUIParticleEffect: copying " + templateParticle + " failed: " + e.Message);
                continue;
            }
            if (copy == null) continue;
            copy.Transform.SetParent(parent.Transform, false);
            activeParticles.Add(new GameEngineUIParticle(copy, minSpeedX, maxSpeedX, minSpeedY, maxSpeedY,
                minRotationX, maxRotationX, minRotationY, maxRotationY, minRotationZ, maxRotationZ,
                minGravity, maxGravity, scaleChangeX, scaleChangeY));
        }
    }

    public void createExplodeAndFallDownEffect(int cntParticles, GameObject parent) =>
        createCustomEffect(cntParticles, parent, -1.5f, 1.5f, -1.5f, 1.5f, 0, 0, 0, 0, -10f, 10f, -120f, -80f, -2f, 1f);

    protected override void OnUpdate()
    {
        GameEngineUIParticle? finished = null;
        // A finished record still in the list is ticked again but returns at once, as its object
        // is gone. Removal waits until the loop ends because changing the list inside foreach
        // would break the enumeration.
        foreach (var p in activeParticles)
        {
            p.Tick();
            if (p.NeedsDestruction()) finished = p;
        }
        // One finished record leaves per frame, the last of the walk.
        if (finished != null) activeParticles.Remove(finished);
    }
}
