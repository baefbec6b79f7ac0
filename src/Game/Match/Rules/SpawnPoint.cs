using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>Marks a spawn point; spawn points are found by their names, "SpawnPoint1" to "SpawnPoint8".</summary>
public sealed class SpawnPoint : Component
{
}
