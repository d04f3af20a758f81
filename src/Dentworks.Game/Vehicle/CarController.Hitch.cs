namespace Dentworks.Game;

/// <summary>
/// The trailer hitch section: a trailer's connector trigger within reach of the car makes it the nearest trailer,
/// and the trailer command hitches it or releases the one hitched.
/// </summary>
public partial class CarController
{
    /// <summary>Layers of trailer connector triggers; the Trigger layer (14) unless authored otherwise.</summary>
    public LayerMask TrailerConnectorMask = 1 << 14;

    /// <summary>The car's hitch point, a child of its root.</summary>
    public Transform? TrailerConnectorPosition;

    /// <summary>A trailer connector is within reach.</summary>
    public bool CanConnectTrailer { get; private set; }

    /// <summary>The trailer within reach, or null.</summary>
    public TrailerController? NearestTrailer { get; private set; }

    /// <summary>The trailer hitched, or null.</summary>
    public TrailerController? ConnectedTrailer { get; private set; }

    /// <summary>A trailer was hitched or released.</summary>
    public event Action? OnConnectTrailer;

    public override void OnTriggerEnter(Collider other)
    {
        if (!TrailerConnectorMask.Contains(other.GameObject.Layer) || other.AttachedRigidbody is not { } body)
        {
            return;
        }

        CanConnectTrailer = true;
        NearestTrailer = body.GetComponent<TrailerController>();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (ConnectedTrailer is not null || !TrailerConnectorMask.Contains(other.GameObject.Layer))
        {
            return;
        }

        NearestTrailer = null;
        CanConnectTrailer = false;
    }

    /// <summary>Releases the hitched trailer, or hitches the one within reach; either way raises <see cref="OnConnectTrailer"/>.</summary>
    public virtual void TryConnectDisconnectTrailer()
    {
        var hitched = ConnectedTrailer;
        if (hitched is not null)
        {
            ConnectedTrailer = null;
            if (hitched.IsAlive())
            {
                hitched.ConnectVehicle(null);
            }

            // The released trailer stays the nearest one, so the next press hitches it again; once the car
            // drives off, the connector trigger's exit forgets it.
            NearestTrailer = hitched.IsAlive() ? hitched : null;
            CanConnectTrailer = NearestTrailer is not null;
            OnConnectTrailer.SafeInvoke();
            return;
        }

        var nearest = NearestTrailer;
        if (!nearest.IsAlive() || (nearest.ConnectedToCar is not null && nearest.ConnectedToCar != this))
        {
            return;
        }

        if (!TrailerConnectorPosition.IsAlive() || !nearest.TrailerConnectorPosition.IsAlive())
        {
            Debug.LogError($"[CarController] {GameObject.Name}: hitching {nearest.GameObject.Name} needs the TrailerConnectorPosition of both.", this);
            return;
        }

        ConnectedTrailer = nearest;
        nearest.ConnectVehicle(this);
        OnConnectTrailer.SafeInvoke();
    }

    /// <summary>A hitched trailer that is being destroyed lets go of the car.</summary>
    internal void TrailerLost(TrailerController trailer)
    {
        if (ConnectedTrailer == trailer)
        {
            ConnectedTrailer = null;
            OnConnectTrailer.SafeInvoke();
        }

        if (NearestTrailer == trailer)
        {
            NearestTrailer = null;
            CanConnectTrailer = false;
        }
    }
}
