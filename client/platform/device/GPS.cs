/*
 * Runs a location request as a small state machine. StartGPS must come before the engine calls
 * Start, which otherwise does nothing; Start then launches the StartGPSService task, which waits
 * for the service and leaves one final state. Callers poll IsFinished and then IsSuc before they
 * read GetLatLng.
 */
using System.Collections;
using System.Numerics;
using Zorv.Engine;
using Zorv.Platform.Services;

/// <summary>One location fix, armed by the scripts before the component starts and polled by them.</summary>
public sealed class GPS : Behaviour
{
    private GPS_STATE m_state = GPS_STATE.NONE;
    private Vector2 m_v2LatLng;

    public GPS_STATE State => m_state;

    public void StartGPS() => m_state = GPS_STATE.READY;

    public bool IsFinished() => m_state is GPS_STATE.SUC or GPS_STATE.FAIL or GPS_STATE.TIMEOUT or GPS_STATE.NOT_ENABLE_BY_USER;

    public bool IsSuc() => m_state == GPS_STATE.SUC;

    public Vector2 GetLatLng() => m_v2LatLng;

    protected override void Start()
    {
        if (m_state != GPS_STATE.READY)
            return;
        m_state = GPS_STATE.LOCATING;
        StartTask(StartGPSService());
    }

    private IEnumerator StartGPSService()
    {
        LocationService location = LocationService.Current;
        if (!location.isEnabledByUser)
        {
            m_state = GPS_STATE.NOT_ENABLE_BY_USER;
            yield break;
        }
        location.Start(100f, 100f);
        int maxWait = 5;
        // Waits in steps of one second; five of them take maxWait from 5 to 0, which ends as
        // TIMEOUT below.
        while (location.status == LocationServiceStatus.Initializing && maxWait > 0)
        {
            yield return new WaitSeconds(1f);
            maxWait--;
        }
        if (maxWait <= 0)
        {
            m_state = GPS_STATE.TIMEOUT;
            yield break;
        }
        if (location.status == LocationServiceStatus.Failed)
        {
            m_state = GPS_STATE.FAIL;
            yield break;
        }
        var (latitude, longitude) = location.lastData;
        // X holds the latitude and Y the longitude; both stay 0 until a fix succeeds.
        m_v2LatLng = new Vector2(latitude, longitude);
        m_state = GPS_STATE.SUC;
    }
}
