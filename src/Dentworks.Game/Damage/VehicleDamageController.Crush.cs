using System.Runtime.CompilerServices;

namespace Dentworks.Game;

/// <summary>
/// The dent of a crush: while a contact crushes one of the body's zones, every step pushes the body's meshes back
/// as far as the zone crushed. What stands out past the crushed surface is pushed back onto it (the front is as
/// much shorter as the crush is deep); behind the surface the push fades with the controller's falloff over an
/// ellipsoid (wide across the hit, <see cref="CrushDentDepth"/> deep), modulated by the dent noise so that panels
/// crumple; lengthwise crushes lift the metal behind them, so hoods and roofs buckle. Parts, movable parts and
/// panels in that region take damage in proportion to the crush. Not rate-limited like hits: a crash pulse lasts
/// a few steps, and each must show.
/// </summary>
public partial class VehicleDamageController
{
    /// <summary>Half-width of the region a crush pushes back, across the hit, metres.</summary>
    public float CrushDentWidth = 1.7f;

    /// <summary>How far behind the crushed surface the push reaches, metres.</summary>
    public float CrushDentDepth = 0.85f;

    /// <summary>Lift of the metal behind a front or rear crush, per metre of crush, at half the depth.</summary>
    public float CrushBuckle = 0.3f;

    /// <summary>Damage offered to a part at the crushed surface per metre of crush.</summary>
    public float CrushPartDamage = 220f;

    /// <summary>Loosening force on a panel at the crushed surface per metre of crush past <see cref="CrushPanelFreeDepth"/>.</summary>
    public float CrushPanelForce = 30f;

    /// <summary>Crush a side takes before its panels start to work loose (a parking knock leaves them on), metres.</summary>
    public float CrushPanelFreeDepth = 0.12f;

    // Panels loosened while the body crushes come loose once it is over: a panel hanging on its hinge between the
    // car and what it crushes against would stop the car through the hinge, harder than any crush zone.
    private float[] heldLoosening = [];
    private float[] heldLooseningMax = [];
    private bool holdingPanels;
    private bool crushHit;
    private int releaseCursor = int.MaxValue;
    private float lastCrushTime;

    /// <summary>The crush depth the dents of this body have taken so far, all sides together, metres.</summary>
    public float CrushDentTotal { get; private set; }

    public override void FixedUpdate()
    {
        // Collisions come after the step: one step without a crush and the held panels may go.
        if (holdingPanels && Time.GameTime - lastCrushTime > Time.FixedDeltaTime * 1.5f)
        {
            ReleaseColliders();
        }
        else if (!holdingPanels && releaseCursor < heldLoosening.Length)
        {
            ReleaseNextPanel();
        }
    }

    private void HoldPanelsWhileCrushing(Collision collision)
    {
        // Held while the bodies still close in (the other side may be the one crushing this step); a car resting
        // on its crushed nose lets them go.
        if (collision is { IsCrush: true } && (collision.CrushDepth > 0f || Vector3.Dot(collision.RelativeVelocity, collision.CrushNormal) > 0.3f))
        {
            holdingPanels = true;
            lastCrushTime = Time.GameTime;
        }
    }

    private void LoosenPanel(DetachableObject panel, float force)
    {
        if (crushHit)
        {
            return;
        }

        var index = holdingPanels ? Array.IndexOf(DetachableObjects, panel) : -1;
        if (index < 0 || index >= heldLoosening.Length)
        {
            panel.SetDamageForce(force);
            return;
        }

        heldLoosening[index] += force;
        heldLooseningMax[index] = MathF.Max(heldLooseningMax[index], force);
    }

    private void ReleaseColliders()
    {
        holdingPanels = false;
        releaseCursor = 0;

        // The crush is over: the hulls take the dented shape, and the body's contacts start from it.
        var stale = false;
        foreach (var record in DamageableMeshes)
        {
            if (record.ColliderStale)
            {
                record.Damaged = stale = true;
            }
        }

        if (stale)
        {
            FinalizeDamage();
        }
    }

    // One panel a step: a crash that frees several at once would otherwise build all their bodies in one frame.
    private void ReleaseNextPanel()
    {
        for (; releaseCursor < heldLoosening.Length && releaseCursor < DetachableObjects.Length; releaseCursor++)
        {
            var i = releaseCursor;
            var sum = heldLoosening[i];
            var max = heldLooseningMax[i];
            heldLoosening[i] = heldLooseningMax[i] = 0f;
            var panel = DetachableObjects[i];
            if (sum > 0f && panel.IsAlive())
            {
                // Accumulating panels take the whole crush; the others its hardest single push.
                panel.SetDamageForce(panel.UseLoseHealth ? sum : max);
                if (panel.IsLoose)
                {
                    releaseCursor++;
                    return;
                }
            }
        }
    }

    /// <summary>Dents the body by the crush a collision reports for it, and commits it; nothing for other collisions.</summary>
    internal void Crush(Collision collision)
    {
        if (collision is null || !collision.IsCrush || collision.CrushSide is null || !(collision.CrushDepth > 0f))
        {
            return;
        }

        // Panels work loose only with the crush past the free depth of that side.
        var total = RB.IsAlive() ? RB.GetCrushDepth(collision.CrushSide.Value) : collision.CrushDepth;
        var before = total - collision.CrushDepth;
        var loosening = MathF.Max(0f, total - CrushPanelFreeDepth) - MathF.Max(0f, before - CrushPanelFreeDepth);
        Crush(collision.CrushPlanePoint, collision.CrushNormal, collision.CrushDepth, loosening);
    }

    /// <summary>
    /// One step of a crush: the body's surface is pushed back to the plane through <paramref name="planePoint"/>,
    /// <paramref name="push"/> pointing into the body, after the zone crushed <paramref name="depth"/> more.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <param name="loosening">The part of <paramref name="depth"/> that works panels loose; all of it when not given.</param>
    public void Crush(Vector3 planePoint, Vector3 push, float depth, float loosening = float.NaN)
    {
        var length = push.Length();
        if (!(depth > 0f) || !float.IsFinite(depth) || !(length > 0.00001f) || !(CrushDentWidth > 0f) || !(CrushDentDepth > 0f))
        {
            return;
        }

        push /= length;
        CrushDentTotal += depth;
        CrushMeshes(planePoint, push, depth);
        CrushParts(planePoint, push, depth, float.IsNaN(loosening) ? depth : Math.Clamp(loosening, 0f, depth));
        FinalizeDamage();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CrushMeshes(Vector3 planePoint, Vector3 push, float depth)
    {
        var falloff = Falloff;
        var width2 = CrushDentWidth * CrushDentWidth;
        var depth2 = CrushDentDepth * CrushDentDepth;
        var reach = MathF.Max(CrushDentWidth, CrushDentDepth);
        var reach2 = (width2 + depth2) * 1.0001f;
        var bodyUp = Transform.Up;

        // Lengthwise crushes fold the metal up; a side or roof crush only pushes it in.
        var buckle = MathF.Abs(Vector3.Dot(push, bodyUp)) < 0.5f ? CrushBuckle * depth : 0f;
        foreach (var record in DamageableMeshes)
        {
            // A panel's own hull waits, switched off, until the panel comes loose: flattened onto the crushed
            // surface it would enclose nothing, so it keeps its shape.
            var transform = record.Transform;
            if (!transform.IsAlive() || !record.Mesh.IsAlive() || record.MeshCollider is { Enabled: false })
            {
                continue;
            }

            var p = transform.InverseTransformPoint(planePoint);
            var n = transform.InverseTransformDirection(push);
            var nLength = n.Length();
            if (!(nLength > 0.00001f))
            {
                continue;
            }

            n /= nLength;
            var up = transform.InverseTransformDirection(bodyUp);
            var bounds = record.Mesh.Bounds;
            var cube = new Vector3(reach);
            if (!Overlaps(bounds.Min, bounds.Max, p - cube, p + cube))
            {
                continue;
            }

            var verts = record.Verts;
            var grid = record.Grid;
            var noiseSize = NoiseSize;
            var table = record.Noise is { } noiseTable && noiseTable.NoiseSize == noiseSize && noiseTable.Length == verts.Length ? noiseTable : null;
            var touched = false;

            // A hull nobody sees is crushed without noise or buckling: it must stay the shape the crush measures.
            var exact = record.MeshCollider is not null && record.Transform.GameObject.GetComponent<MeshRenderer>() is null;
            for (var cell = 0; cell < grid.CellCount; cell++)
            {
                if (!grid.CellReaches(cell, p, reach2))
                {
                    continue;
                }

                foreach (var i in grid.VerticesOf(cell))
                {
                    var x = verts[i];
                    var rel = x - p;
                    var s = Vector3.Dot(rel, n);
                    var lateral2 = rel.LengthSquared() - (s * s);
                    if (!(lateral2 < width2) || !(s < CrushDentDepth))
                    {
                        continue;
                    }

                    if (s < 0f)
                    {
                        // Past the crushed surface: onto it, exactly, so a hull rebuilt from it starts where the crush got to.
                        x -= n * s;
                    }
                    else if ((s * s / depth2) + (lateral2 / width2) is var q && q < 1f)
                    {
                        var noise = exact || !UseNoise ? 1f : table is not null ? table.At(i, x, noiseSize) : DentNoiseTable.Of(x, noiseSize);
                        var t = falloff.Evaluate(q);
                        var along = s / CrushDentDepth;
                        x += n * (depth * t * noise);
                        if (!exact)
                        {
                            x += up * (buckle * t * 4f * along * (1f - along) * noise);
                        }
                    }
                    else
                    {
                        continue;
                    }

                    verts[i] = x;
                    grid.Moved(i, x);
                    touched = true;
                }
            }

            if (touched)
            {
                record.Damaged = true;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CrushParts(Vector3 planePoint, Vector3 push, float depth, float loosening)
    {
        var falloff = Falloff;
        foreach (var entry in DamageableObjects)
        {
            var part = entry.DamageableObject;
            if (!part.IsAlive() || !(part.Health > 0f))
            {
                continue;
            }

            var q = CrushReach(part.Transform.TransformPoint(part.LocalCenterPoint) - planePoint, push);
            if (q < 1f)
            {
                entry.TrySetMaxDamage(depth * CrushPartDamage * DamageFactor * falloff.Evaluate(q));
            }
        }

        foreach (var part in MoveObjects)
        {
            if (!part.IsAlive() || !(part.Health > 0f))
            {
                continue;
            }

            var q = CrushReach(part.Transform.TransformPoint(part.LocalCenterPoint) - planePoint, push);
            if (q < 1f)
            {
                // Wheels are pushed back with the metal round them, at a fraction of its travel.
                var v = part.Transform.InverseTransformDirection(push);
                part.MoveObject(v * (depth * falloff.Evaluate(q) * DeformMultiplier * 0.5f));
            }
        }

        foreach (var panel in DetachableObjects)
        {
            if (!(loosening > 0f) || !panel.IsAlive() || panel.DamageCheckPoints is not { } checkPoints)
            {
                continue;
            }

            // Once per panel, at its check point nearest the crush: a crush pushes the whole panel, not each point.
            var nearest = 1f;
            foreach (var q in checkPoints)
            {
                nearest = MathF.Min(nearest, CrushReach(panel.Transform.TransformPoint(q) - planePoint, push));
            }

            if (nearest < 1f)
            {
                LoosenPanel(panel, loosening * CrushPanelForce * DamageFactor * falloff.Evaluate(nearest));
            }
        }
    }

    // Where an offset from the crushed surface lies in the crush's ellipsoid: 0 on the surface, 1 at its edge.
    private float CrushReach(Vector3 offset, Vector3 push)
    {
        var s = MathF.Max(0f, Vector3.Dot(offset, push));
        var lateral2 = MathF.Max(0f, offset.LengthSquared() - (Vector3.Dot(offset, push) * Vector3.Dot(offset, push)));
        return (s * s / (CrushDentDepth * CrushDentDepth)) + (lateral2 / (CrushDentWidth * CrushDentWidth));
    }
}
