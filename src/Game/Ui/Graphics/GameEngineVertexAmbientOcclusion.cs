using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

// Settings of an offline vertex ambient-occlusion bake. Nothing reads them while the game runs.

public enum GameEngineVertexAmbientOcclusionMeshCompression { Off = 0, Low = 1, Medium = 2, High = 3 }

/// <summary>One extra occlusion pass of the bake, with its own settings.</summary>
public sealed class GameEngineVertexAmbientOcclusionAdditionPass
{
    public float occlusionIntensity = 1f;
    public float occlusionRadius = 1f;
    public int occlusionSamples = 64;
    public Color occlusionColor = Color.Black;
}

/// <summary>The bake's settings for an object and what is below it.</summary>
public sealed class GameEngineVertexAmbientOcclusion : Component
{
    public float occlusionIntensity = 1f;
    public float occlusionRadius = 1f;
    public int occlusionSamples = 64;
    public Color occlusionColor = Color.Black;
    public bool indirectLighting;
    public float indirectIntensity = 1f;
    public int indirectSamples = 32;
    public GameEngineVertexAmbientOcclusionMeshCompression meshCompression = GameEngineVertexAmbientOcclusionMeshCompression.Off;
    public List<GameEngineVertexAmbientOcclusionAdditionPass> additionPasses = new();
}

/// <summary>A baked mesh, the mesh it was baked from and the baked vertex colours.</summary>
public sealed class GameEngineVertexAmbientOcclusionMesh : Component
{
    public Mesh? bakedMesh;
    public Mesh? sourceMesh;
    public Color32[] bakedColors = Array.Empty<Color32>();
}

/// <summary>Marks an object the bake leaves out.</summary>
public sealed class GameEngineVertexAmbientOcclusionExclude : Component
{
}
