namespace Dentworks.Game;

/// <summary>Sets the centre of mass of the rigid body on this object to <see cref="ComPos"/> before the first frame.</summary>
public class SetCOMRB : Behaviour
{
    /// <summary>The centre of mass, in this object's local space.</summary>
    public Vector3 ComPos;

    public override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            Debug.LogError($"[{GameObject.Name}.SetCOMRB] Without Rigidbody", this);
            Destroy(this);
            return;
        }

        body.CenterOfMass = ComPos;
    }
}
