using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Splines;

/// <summary>
/// A smooth curve through the object's children, in child order, expressed in this object's local
/// space. The curve follows its control points: moving, adding or removing a child rebuilds it on the
/// next query. Queries allocate nothing.
/// </summary>
public sealed class Spline : Behaviour
{
    [NonSerialized] private SplineCurve? curve;
    [NonSerialized] private int[] versions = Array.Empty<int>();
    [NonSerialized] private int builtCount = -1;

    /// <summary>The curve, rebuilt first if a control point changed.</summary>
    public SplineCurve Curve
    {
        get
        {
            Refresh();
            return curve!;
        }
    }

    /// <summary>Length of the whole curve in metres (in local units).</summary>
    public float Length => Curve.Length;

    public int ControlPointCount => Transform.ChildCount;

    /// <summary>Point at t in the spline's local space.</summary>
    public Vector3 GetPoint(float t) => Curve.GetPoint(t);

    /// <summary>Unit tangent at t in the spline's local space.</summary>
    public Vector3 GetTangent(float t) => Curve.GetTangent(t);

    public Vector3 GetWorldPoint(float t) => Transform.TransformPoint(Curve.GetPoint(t));

    public Vector3 GetWorldTangent(float t) => Vector3.Normalize(Transform.TransformVector(Curve.GetTangent(t)));

    /// <summary>Parameter (0 first point, 1 last) of the point of the curve nearest to a local point.</summary>
    public float FindNearestT(Vector3 localPoint) => Curve.FindNearestT(localPoint);

    public float FindNearestTWorld(Vector3 worldPoint) => Curve.FindNearestT(Transform.InverseTransformPoint(worldPoint));

    /// <summary>Nearest parameter within a stretch (metres either way) around a known parameter.</summary>
    public float FindNearestTWorld(Vector3 worldPoint, float aroundT, float distance) =>
        Curve.FindNearestT(Transform.InverseTransformPoint(worldPoint), aroundT, distance);

    /// <summary>Turns control point i to face along the curve, keeping it upright.</summary>
    public void OrientControlPoint(int index)
    {
        var c = Curve;
        if (index < 0 || index >= Transform.ChildCount) return;
        var tangent = Transform.TransformVector(c.GetTangent(c.ParameterOfPoint(index)));
        if (tangent.LengthSquared() < 1e-12f) return;
        var child = Transform.GetChild(index);
        child.Rotation = QuaternionUtil.LookRotation(Vector3.Normalize(tangent), Vector3.UnitY);
        // Turning a child bumps its version; the curve itself did not move.
        RememberVersions();
    }

    public void OrientControlPoints()
    {
        int n = Transform.ChildCount;
        for (int i = 0; i < n; i++) OrientControlPoint(i);
    }

    private void Refresh()
    {
        curve ??= new SplineCurve();
        var t = Transform;
        int n = t.ChildCount;
        if (n == builtCount && n == versions.Length)
        {
            bool same = true;
            for (int i = 0; i < n; i++)
            {
                if (t.GetChild(i).Version != versions[i])
                {
                    same = false;
                    break;
                }
            }
            if (same) return;
        }
        curve.BeginPoints(n);
        for (int i = 0; i < n; i++) curve.SetPoint(i, t.GetChild(i).LocalPosition);
        curve.Rebuild();
        builtCount = n;
        RememberVersions();
    }

    private void RememberVersions()
    {
        var t = Transform;
        int n = t.ChildCount;
        if (versions.Length != n) versions = new int[n];
        for (int i = 0; i < n; i++) versions[i] = t.GetChild(i).Version;
    }
}
