namespace Dentworks.Game;

/// <summary>
/// A breakable pane: when it dies it shows its broken material (or disappears), throws its shards and plays
/// its breaking sound where it is.
/// </summary>
public class GlassDO : DamageableObject
{
    /// <summary>Shown in the glass slot once broken; without one the pane disappears.</summary>
    public Material? BrokenGlassMaterial;

    /// <summary>Shard emitter, hidden until the pane breaks.</summary>
    public ParticleSystem? ShardsParticles;

    /// <summary>The renderer's material slot that holds the glass.</summary>
    public int GlassMaterialIndex;

    public AudioClip? DestroyClip;

    /// <summary>The renderer on the same object, or none.</summary>
    public MeshRenderer? Renderer { get; private set; }

    /// <summary>The renderer's materials as found at initialisation; the broken material goes into this array.</summary>
    public Material?[] Materials { get; private set; } = [];

    /// <summary>The glass material the pane started with (none when the slot does not exist).</summary>
    public Material? DefaultGlassMaterial { get; private set; }

    /// <summary>Whether <see cref="GlassMaterialIndex"/> names a slot of the renderer.</summary>
    protected bool HasGlassSlot => Renderer is not null && (uint)GlassMaterialIndex < (uint)Materials.Length;

    public override void InitDamageObject()
    {
        if (IsInited)
        {
            return;
        }

        base.InitDamageObject();
        if (ShardsParticles.IsAlive())
        {
            ShardsParticles.GameObject.SetActive(false);
        }

        Renderer = GetComponent<MeshRenderer>();
        if (Renderer is null)
        {
            return;
        }

        Materials = Renderer.SharedMaterials;
        if (HasGlassSlot)
        {
            DefaultGlassMaterial = Materials[GlassMaterialIndex];
        }
        else
        {
            Debug.LogError($"[GlassDO] {GameObject.Name}: GlassMaterialIndex {GlassMaterialIndex} is not a material slot of its renderer ({Materials.Length} slots); it will disappear when broken.", this);
        }
    }

    public override void DoDeath()
    {
        base.DoDeath();
        if (Renderer.IsAlive())
        {
            if (BrokenGlassMaterial is not null && HasGlassSlot)
            {
                Materials[GlassMaterialIndex] = BrokenGlassMaterial;
                Renderer.SharedMaterials = Materials;
            }
            else
            {
                Renderer.Enabled = false;
            }
        }

        if (ShardsParticles.IsAlive())
        {
            ShardsParticles.GameObject.SetActive(true);
            ShardsParticles.Play();
        }

        if (DestroyClip is not null)
        {
            AudioSource.PlayClipAtPoint(DestroyClip, Transform.Position);
        }
    }
}
