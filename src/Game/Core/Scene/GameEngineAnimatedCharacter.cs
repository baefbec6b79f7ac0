using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>The owner of a character, told of every body that turns physical when the ragdoll takes over.</summary>
public interface IGameEngineAnimatedCharacter
{
    void EnableRagdollForBody(RigidBody body, GameEngineAnimatedCharacter character);
}

/// <summary>
/// A humanoid whose eleven bodies are either driven by an animator (kinematic, colliders off) or
/// fall as a ragdoll. Copies are made from the template the character was built from.
/// </summary>
public class GameEngineAnimatedCharacter : Component
{
    public Transform? bonePelvis, boneLeftHips, boneLeftKnee, boneLeftFoot, boneRightHips, boneRightKnee, boneRightFoot;
    public Transform? boneLeftArm, boneLeftElbow, boneLeftHand, boneRightArm, boneRightElbow, boneRightHand, boneMiddleSpine, boneHead;
    public float totalMass = 75f;
    public float strength;
    public RigidBody? bodyPelvis, bodyLeftHips, bodyLeftKnee, bodyRightHips, bodyRightKnee, bodyLeftArm, bodyLeftElbow;
    public RigidBody? bodyRightArm, bodyRightElbow, bodyMiddleSpine, bodyHead;
    public Transform? transformLeftHand, transformRightHand, transformLeftFoot, transformRightFoot;
    public RigidBody?[] ragdollBodyParts = Array.Empty<RigidBody?>();
    /// <summary>The template copies are instantiated from.</summary>
    public string templateName = "";
    public MeshRenderer? meshRenderer;
    public Animator? parentAnimator;
    public bool isRagdoll;
    public bool isAnimated;
    public IGameEngineAnimatedCharacter? characterDelegate;

    protected override void OnCreate()
    {
        isRagdoll = false;
        isAnimated = true;
        ragdollBodyParts = new[]
        {
            bodyPelvis, bodyLeftHips, bodyLeftKnee, bodyRightHips, bodyRightKnee, bodyLeftArm,
            bodyLeftElbow, bodyRightArm, bodyRightElbow, bodyMiddleSpine, bodyHead,
        };
        EnableAnimation();
    }

    /// <summary>A new character from this one's template, the parent's first child, driven by the animator when one is given.</summary>
    public virtual GameEngineAnimatedCharacter? InstantiateCharacter(Transform parent, IGameEngineAnimatedCharacter? owner, Vector3 position, Quaternion rotation, Animator? animator)
    {
        if (animator != null) animator.Enabled = false;
        var copy = GameObject.Runtime.Templates.Instantiate(templateName, position, rotation)?.GetComponent<GameEngineAnimatedCharacter>();
        if (copy == null)
        {
            Log.Error("GameEngineAnimatedCharacter: template '" + templateName + "' does not make a character");
            if (animator != null) animator.Enabled = true;
            return null;
        }
        copy.Transform.SetParent(parent, true);
        copy.Transform.SetAsFirstSibling();
        copy.parentAnimator = animator;
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Rebind();
        }
        copy.characterDelegate = owner;
        return copy;
    }

    public virtual void EnableAnimation()
    {
        if (parentAnimator != null) parentAnimator.Enabled = true;
        foreach (var body in ragdollBodyParts)
        {
            if (!body.IsAlive()) continue;
            body!.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
            var collider = body.GetComponent<Collider>();
            if (collider != null) collider.Enabled = false;
        }
        isRagdoll = false;
        isAnimated = true;
        bonePelvis?.GameObject.SetActive(false);
    }

    public virtual void EnableRagdoll()
    {
        isRagdoll = true;
        bonePelvis?.GameObject.SetActive(true);
        if (parentAnimator != null) parentAnimator.Enabled = false;
        foreach (var body in ragdollBodyParts)
        {
            if (!body.IsAlive()) continue;
            body!.IsKinematic = false;
            var collider = body.GetComponent<Collider>();
            if (collider != null) collider.Enabled = true;
            characterDelegate?.EnableRagdollForBody(body, this);
        }
    }
}

/// <summary>
/// Recolours named parts of a character's mesh by moving their UVs to another row of a colour
/// atlas (one column per part, one row per colour, the top row as authored), and can paint the atlas.
/// </summary>
public sealed class GameEngineAnimatedCharacterMeshUVColorizer : Component
{
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public string[] parts = Array.Empty<string>();
    public float partsSizeNormalized = 0.2f;
    public int colorsCount = 4;
    public float colorsSizeNormalized = 0.2f;
    public Mesh? newMesh;
    public Mesh? originalMesh;
    public List<Vector2>? originalUvs;

    MeshFilter? Filter => meshFilter ??= GetComponent<MeshFilter>();

    /// <summary>A fresh copy of the mesh as first found: undoes every recolouring.</summary>
    public void CreateResetMesh()
    {
        var filter = Filter;
        if (filter == null) return;
        originalMesh ??= filter.SharedMesh;
        if (originalMesh == null) return;
        originalUvs ??= new List<Vector2>(originalMesh.GetUVs(0) ?? Array.Empty<Vector2>());
        newMesh = originalMesh.Clone(originalMesh.Name + " (Colours)");
        filter.SharedMesh = newMesh;
    }

    bool InRange(int part, int colorIndex) => part >= 0 && part < parts.Length && colorIndex >= 0 && colorIndex < colorsCount;

    public int GetPartIndex(string name) => Array.IndexOf(parts, name);

    public void Colorize(int part, int colorIndex)
    {
        if (!InRange(part, colorIndex)) return;
        if (originalMesh == null) CreateResetMesh();
        if (newMesh == null || originalUvs == null) return;
        var uvs = newMesh.GetUVs(0);
        if (uvs == null || uvs.Length != originalUvs.Count) return;
        float x0 = part * partsSizeNormalized, x1 = x0 + partsSizeNormalized;
        float y0 = 1f - colorsSizeNormalized, y1 = 1f;
        var offset = new Vector2(0f, 1f - colorIndex * colorsSizeNormalized);
        var result = (Vector2[])uvs.Clone();
        for (int i = 0; i < result.Length; i++)
        {
            var o = originalUvs[i];
            if (o.X >= x0 && o.X < x1 && o.Y >= y0 && o.Y < y1) result[i] = o + offset;
        }
        newMesh.SetUVs(0, result);
    }

    /// <summary>Paints the part's cell of a colour row in the atlas; uploads it when asked.</summary>
    public void ModifyColor(int part, int colorIndex, Color colour, bool applyTexture)
    {
        if (!InRange(part, colorIndex)) return;
        var texture = Atlas();
        if (texture == null) return;
        int width = texture.Width, height = texture.Height;
        int w = (int)(width * partsSizeNormalized), h = (int)(height * colorsSizeNormalized);
        for (int x = part * w; x <= part * w + w - 1; x++)
            for (int y = height - h * (colorIndex + 1); y <= height - h * colorIndex - 1; y++)
                if (x >= 0 && x < width && y >= 0 && y < height) texture.SetPixel(x, y, colour);
        if (applyTexture) texture.Apply();
    }

    public void ApplyTexture() => Atlas()?.Apply();

    Texture2D? Atlas() => (meshRenderer ??= GetComponent<MeshRenderer>())?.Material.MainTexture;
}
