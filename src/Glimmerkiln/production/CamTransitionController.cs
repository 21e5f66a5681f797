/*
 * Blends the camera from one marker object to another and tells the requester when it has arrived.
 * Request picks the start marker, or makes a temporary one when the camera is at no known station,
 * and Update then advances the shared static progress until it reaches 1. Arrival snaps the pose,
 * works out the station, removes temporary markers and runs the callback. Start must have filled
 * the marker dictionary before a move, a snap or a lookup is asked for.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Production;

/// <summary>Moves the camera between the workshop's stations at constant speed, then calls back once.</summary>
public sealed class CamTransitionController : SingleInstanceComponent<CamTransitionController>
{
    public enum CamPosition { Shovel, Color, Blow, Shape, Cure, ShowOff, Store, Unknown }

    /// <summary>
    /// Compared with a squared distance, so positions must lie within 0.00001 units of each other.
    /// </summary>
    private const float SamePositionSq = 1e-10f;
    /// <summary>
    /// For unit quaternions this dot product allows a difference of roughly 0.16 degrees.
    /// </summary>
    private const float SameRotationDot = 0.999999f;

    public static bool transitioning;
    /// <summary>
    /// Other code reads this to carry objects in step with the camera; an accepted request sets it
    /// back to 0.
    /// </summary>
    public static float transitionProgress;

    public CamPosition currentPosition;
    public GameObject shovelPos = null!;
    public GameObject colorPos = null!;
    public GameObject blowPos = null!;
    public GameObject shapePos = null!;
    public GameObject curePos = null!;
    public GameObject showOffPos = null!;
    public GameObject storePos = null!;
    public Dictionary<CamPosition, GameObject?> camPositionDict = new();
    public GameObject[] currentTransition = Array.Empty<GameObject>();
    public float curTransitionTime = 1;
    public List<GameObject> tempTransList = new();
    public Action? transitionCallback;

    protected override void Start()
    {
        camPositionDict[CamPosition.Shovel] = shovelPos;
        camPositionDict[CamPosition.Color] = colorPos;
        camPositionDict[CamPosition.Blow] = blowPos;
        camPositionDict[CamPosition.Shape] = shapePos;
        camPositionDict[CamPosition.Cure] = curePos;
        camPositionDict[CamPosition.ShowOff] = showOffPos;
        camPositionDict[CamPosition.Store] = storePos;
        // The null entry lets GetCamPosition answer null for Unknown, where a missing key would
        // throw.
        camPositionDict[CamPosition.Unknown] = null;
        currentPosition = GetCurrentPos();
    }

    protected override void Update()
    {
        if (!transitioning) return;
        // With a move time of 0.5, a frame of 0.02 seconds adds 0.04, so the move takes about 25
        // frames.
        transitionProgress += Time.deltaTime / curTransitionTime;
        var from = currentTransition[0].transform;
        var to = currentTransition[1].transform;
        transform.position = MathUtil.Lerp(from.position, to.position, transitionProgress);
        transform.rotation = MathUtil.Nlerp(from.rotation, to.rotation, transitionProgress);
        if (transitionProgress < 1) return;

        // Progress can step past 1, so the exact pose is set here; GetCurrentPos needs it to
        // recognise the station.
        transform.SetPositionAndRotation(to.position, to.rotation);
        currentPosition = GetCurrentPos();
        // The flag drops and the temporary markers go before the callback runs, so a move without
        // a callback started inside it keeps running and keeps its own marker.
        transitioning = false;
        DestroyTempMarkers();
        if (transitionCallback == null) return;
        // Cleared only after it returns, so a callback must not itself ask for a move with a callback.
        transitionCallback();
        transitionCallback = null;
    }

    internal static void ResetStatics()
    {
        instance = null;
        transitioning = false;
        transitionProgress = 0;
    }

    /// <summary>The station the camera stands at exactly, or Unknown; the lower station wins a shared pose.</summary>
    public CamPosition GetCurrentPos()
    {
        for (int i = 0; i <= (int)CamPosition.Unknown; i++)
        {
            var station = (CamPosition)i;
            if (camPositionDict.TryGetValue(station, out var marker) && marker != null && AtPose(marker.transform))
                return station;
        }
        return CamPosition.Unknown;
    }

    public GameObject? GetCamPosition(CamPosition camPosition) => camPositionDict[camPosition];

    /// <summary>
    /// Ends a running move at once and drops its callback without calling it. The station is taken
    /// from the argument, not measured from the pose.
    /// </summary>
    public void SnapToPosition(CamPosition position)
    {
        var marker = camPositionDict[position]!.transform;
        transform.SetPositionAndRotation(marker.position, marker.rotation);
        currentPosition = position;
        transitioning = false;
        transitionProgress = 0;
        DestroyTempMarkers();
        transitionCallback = null;
    }

    /// <summary>
    /// Takes both ends from the caller and skips the repeat check in Request. Neither end may be
    /// Unknown, whose marker is null and would fail in Update.
    /// </summary>
    public void Transition(CamPosition pos1, CamPosition pos2, float time)
    {
        currentTransition = new[] { camPositionDict[pos1]!, camPositionDict[pos2]! };
        transitionProgress = 0;
        curTransitionTime = time;
        transitioning = true;
    }

    public void Transition(CamPosition targetPos, float time) => Request(targetPos, time);

    public void Transition(CamPosition targetPos, float time, Action callback)
    {
        if (Request(targetPos, time)) transitionCallback = callback;
    }

    // False when the last move already went to this station: the earlier request and its callback stand.
    private bool Request(CamPosition targetPos, float time)
    {
        var target = camPositionDict[targetPos]!;
        // currentTransition is kept after arrival, so this also refuses a repeat of a move that
        // has already finished.
        if (currentTransition.Length > 0 && currentTransition[^1] == target) return false;

        if (camPositionDict.TryGetValue(currentPosition, out var start) && start != null && currentPosition != CamPosition.Unknown)
        {
            currentTransition = new[] { start, target };
        }
        else
        {
            // The camera's own transform changes during the move, so its starting pose is frozen
            // in a separate object.
            var temp = new GameObject(gameObject.scene, "CamPos");
            temp.transform.SetPositionAndRotation(transform.position, transform.rotation);
            currentTransition = new[] { temp, target };
            tempTransList.Add(temp);
        }
        transitionProgress = 0;
        curTransitionTime = time;
        transitioning = true;
        return true;
    }

    private bool AtPose(Transform marker) =>
        Vector3.DistanceSquared(transform.position, marker.position) < SamePositionSq &&
        Quaternion.Dot(transform.rotation, marker.rotation) > SameRotationDot;

    private void DestroyTempMarkers()
    {
        foreach (var t in tempTransList) Destroy(t);
        tempTransList.Clear();
    }
}
