using System.Collections;

namespace Dentworks.Game;

/// <summary>
/// A scripted car explosion on the "Fire1" button: the explosion effect, the glass hidden, the default animation of
/// the car body and of a camera-shake object, and a fire that keeps burning afterwards. A press while an explosion
/// runs (3 s) is ignored; a later press plays it again.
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

    private bool isExplodingCheck;

    /// <summary>An explosion is running.</summary>
    public bool IsExploding => isExplodingCheck;

    public override void Start()
    {
        SetActive(carExplodeVFX, false);
        SetActive(carFireVFX, false);
        SetActive(carGlass, true);
    }

    public override void Update()
    {
        if (Input.GetButtonDown(FireButton) && !isExplodingCheck)
        {
            StartCoroutine(Explode());
        }
    }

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
        PlayFromStart(car);
        PlayFromStart(cameraShake);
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
