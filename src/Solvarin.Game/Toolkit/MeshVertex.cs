using System.Numerics;

namespace Solvarin.Game;

/// <summary>A mesh vertex: position in element units and its colour.</summary>
public readonly record struct MeshVertex(Vector2 Position, Color Color);
