namespace Zorv.Platform.Services;

public enum LocationServiceStatus
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}

/// <summary>
/// The device's location service: started with an accuracy and an update distance, it reports
/// initialising for a while, then running with a fix (or failed). <see cref="Current"/> is this
/// machine's, which has no location hardware: a start fails at once. A new instance is a phone's,
/// for tests: how many status reads it stays initialising, whether it fails and where the device
/// is are settable.
/// </summary>
public sealed class LocationService
{
    public static LocationService Current { get; set; } = ThisMachine();

    /// <summary>No location hardware: enabled (nothing to refuse), but every start fails.</summary>
    public static LocationService ThisMachine() => new() { StartupChecks = 0, FailsToStart = true };

    private int m_iChecksLeft;
    private LocationServiceStatus m_status;

    /// <summary>Whether the user has enabled location for the application.</summary>
    public bool isEnabledByUser { get; set; } = true;

    /// <summary>Status reads answered "initialising" after a start; -1 never comes up.</summary>
    public int StartupChecks { get; set; } = 2;

    /// <summary>Whether the service fails once it has come up.</summary>
    public bool FailsToStart { get; set; }

    /// <summary>Where the device is (degrees).</summary>
    public (float Latitude, float Longitude) Position { get; set; } = (31.2304f, 121.4737f);

    public float DesiredAccuracy { get; private set; }
    public float UpdateDistance { get; private set; }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        DesiredAccuracy = desiredAccuracyInMeters;
        UpdateDistance = updateDistanceInMeters;
        m_iChecksLeft = StartupChecks;
        m_status = LocationServiceStatus.Initializing;
    }

    public void Stop() => m_status = LocationServiceStatus.Stopped;

    public LocationServiceStatus status
    {
        get
        {
            if (m_status == LocationServiceStatus.Initializing && m_iChecksLeft >= 0)
            {
                if (m_iChecksLeft == 0)
                    m_status = FailsToStart ? LocationServiceStatus.Failed : LocationServiceStatus.Running;
                else
                    m_iChecksLeft--;
            }
            return m_status;
        }
    }

    /// <summary>The last fix; (0, 0) unless running.</summary>
    public (float latitude, float longitude) lastData => m_status == LocationServiceStatus.Running ? Position : (0f, 0f);
}
