using System.Numerics;

namespace Plankfall.Tools.BallArt;

/// <summary>
/// The panels of a truncated icosahedron: pentagons face the icosahedron's vertices, hexagons
/// its faces. The panel a direction from the centre meets is the plane it reaches first.
/// </summary>
internal sealed class TruncatedIcosahedron
{
    // Distances from the centre to the pentagon and hexagon planes, for edges of length 1.
    private const float PentagonPlane = 2.3276f;
    private const float HexagonPlane = 2.2674f;

    private readonly List<Vector3> pentagons = [];
    private readonly List<Vector3> hexagons = [];

    public TruncatedIcosahedron()
    {
        float phi = (1f + MathF.Sqrt(5f)) / 2f;
        foreach (float s1 in new[] { -1f, 1f })
        {
            foreach (float s2 in new[] { -1f, 1f })
            {
                pentagons.Add(new Vector3(0f, s1, s2 * phi));
                pentagons.Add(new Vector3(s1, s2 * phi, 0f));
                pentagons.Add(new Vector3(s2 * phi, 0f, s1));
            }
        }
        // Neighbouring icosahedron vertices are 2 apart; each triangle of them is one face.
        for (int i = 0; i < pentagons.Count; i++)
        {
            for (int j = i + 1; j < pentagons.Count; j++)
            {
                for (int k = j + 1; k < pentagons.Count; k++)
                {
                    if (IsEdge(pentagons[i], pentagons[j]) && IsEdge(pentagons[j], pentagons[k]) && IsEdge(pentagons[i], pentagons[k]))
                    {
                        hexagons.Add(Vector3.Normalize(pentagons[i] + pentagons[j] + pentagons[k]));
                    }
                }
            }
        }
        for (int i = 0; i < pentagons.Count; i++) pentagons[i] = Vector3.Normalize(pentagons[i]);
        TurnVertexToFront = RotationBetween(pentagons[0], Vector3.UnitZ);
    }

    /// <summary>Turns the direction of one pentagon onto the viewer's axis.</summary>
    public Quaternion TurnVertexToFront { get; }

    /// <summary>Whether <paramref name="p"/> lies on a pentagon, and how far it is from the nearest seam.</summary>
    public (bool IsPentagon, float Gap) Face(Vector3 p)
    {
        float best = float.MinValue, second = float.MinValue;
        bool bestIsPentagon = false;
        void Consider(Vector3 normal, float plane, bool isPentagon)
        {
            float reach = Vector3.Dot(p, normal) / plane;
            if (reach > best)
            {
                second = best;
                best = reach;
                bestIsPentagon = isPentagon;
            }
            else if (reach > second) second = reach;
        }
        foreach (var n in pentagons) Consider(n, PentagonPlane, true);
        foreach (var n in hexagons) Consider(n, HexagonPlane, false);
        return (bestIsPentagon, (best - second) * PentagonPlane * 2f);
    }

    private static bool IsEdge(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Distance(a, b) - 2f) < 1e-3f;

    private static Quaternion RotationBetween(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        return axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }
}
