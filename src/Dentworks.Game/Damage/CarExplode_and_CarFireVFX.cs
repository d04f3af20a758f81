using System.Collections;

namespace Dentworks.Game;

/// <summary>
/// A scripted car explosion on the "Fire1" button: the explosion effect, the glass hidden, the default animation of
/// the car body and of a camera-shake object, and a fire that keeps burning afterwards. A press while an explosion
/// runs (3 s) is ignored; a later press plays it again. On a car, only the one the player drives answers the
/// button: every car of a scene carries the effect, and one press must not blow them all up.
/// </summary>
public class CarExplode_and_CarFireVFX : Behaviour
{
    public const string FireButton = "Fire1";

    /// <summary>Game seconds the explosion effect stays on.</summary>
    public const float ExplosionSeconds = 3f;

    public GameObject? carExplodeVFX;
    public GameObject? carFireVFX;
    public GameObject? car;
    public GameObject? carGlass;
    public GameObject? cameraShake;

    /// <summary>Further glass hidden with <see cref="carGlass"/>: a car's panes are parts of their own.</summary>
    public GameObject[] carGlassParts = [];

    private bool isExplodingCheck;
    private CarController? vehicle;

    /// <summary>An explosion is running.</summary>
    public bool IsExploding => isExplodingCheck;

    public override void Start()
    {
        SetActive(carExplodeVFX, false);
        SetActive(carFireVFX, false);
        SetActive(carGlass, true);
        foreach (var pane in carGlassParts ?? [])
        {
            SetActive(pane, true);
        }

        vehicle = GetComponentInParent<CarController>();
    }

    public override void Update()
    {
        if (Input.GetButtonDown(FireButton) && !isExplodingCheck && DrivenByPlayer)
        {
            StartCoroutine(Explode());
        }
    }

    // Outside a car (a prop, a test rig) the button always answers.
    private bool DrivenByPlayer => vehicle is null || vehicle.CarControl is UserInput;

    // The routine dies with the component; without this an explosion cut short would lock out every later one
    // and leave its effect burning.
    public override void OnDisable()
    {
        if (isExplodingCheck)
        {
            isExplodingCheck = false;
            SetActive(carExplodeVFX, false);
        }
    }

    private IEnumerator Explode()
    {
        isExplodingCheck = true;
        SetActive(carExplodeVFX, true);
        SetActive(carGlass, false);
        foreach (var pane in carGlassParts ?? [])
        {
            SetActive(pane, false);
        }

        PlayFromStart(car);

        // A car template cannot name the camera of the rig that will film it: without one authored, the view that
        // is looking at the car now shakes.
        PlayFromStart(cameraShake.IsAlive() ? cameraShake : Camera.Main?.GameObject);
        SetActive(carFireVFX, true);
        yield return new WaitForSeconds(ExplosionSeconds);
        SetActive(carExplodeVFX, false);
        isExplodingCheck = false;
    }

    // Emitters authored not to play on activation are started too; one that already burns goes on.
    private static void SetActive(GameObject? go, bool active)
    {
        if (!go.IsAlive())
        {
            return;
        }

        go.SetActive(active);
        if (active)
        {
            foreach (var emitter in go.GetComponentsInChildren<ParticleSystem>())
            {
                emitter.Play(withChildren: false);
            }
        }
    }

    private static void PlayFromStart(GameObject? go)
    {
        if (go.IsAlive() && go.GetComponent<Animation>() is { } animation)
        {
            animation.Stop();
            animation.Play();
        }
    }
}
