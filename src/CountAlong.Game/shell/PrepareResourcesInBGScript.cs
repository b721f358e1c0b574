using System.Collections;
using System.Globalization;
using System.Text.Json;
using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>
/// The one settings downloader of the app: made in the first scene, it outlives every scene. At start
/// it applies a cached record that is fresh enough, or fetches one in the background while the frames
/// go on; a failed fetch keeps the cached record or takes the packaged one. Every attempt is cached and
/// stamped, so the next one comes a day later.
/// </summary>
public sealed class PrepareResourcesInBGScript : Component
{
    public const string SETTINGS_PATH = "/services/apps_settings/tiddlequest.php";
    public const string FALLBACK_ASSET = "Texts/AppsSettingsJson";
    public const string CACHE_KEY = "GameSettings";
    public const string STAMP_KEY = "LoadGameSettingsTimeStamp";
    public const long MaxResponseBytes = 64 * 1024;

    /// <summary>Seconds after which a download that has not answered counts as failed.</summary>
    public float timeLimitSeconds = 30f;

    public static PrepareResourcesInBGScript? instanceRef;

    private SettingsData? _record;
    private bool _recordFromCache;
    private bool _duplicate;

    internal static void ResetState() => instanceRef = null;

    public override void Awake()
    {
        if (instanceRef != null && instanceRef != this && !instanceRef.isDestroyed)
        {
            _duplicate = true;
            Destroy(gameObject);
            return;
        }
        instanceRef = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (instanceRef == this) instanceRef = null;
    }

    public override void Start()
    {
        if (_duplicate) return;
        if (!isDataAvalibleInPlayerPrefs()) StartCoroutine(DownloadFile());
    }

    /// <summary>The current record; null until one was read from the cache or a download attempt ended.</summary>
    public SettingsData? getSettings() => _record;

    /// <summary>True when the cached record is at most a day old; it is then applied.</summary>
    public bool isDataAvalibleInPlayerPrefs()
    {
        string stamp = SettingsControllerScript.getSetting(STAMP_KEY, "");
        if (stamp.Length == 0) return false;
        long hours = TimeStamps.ElapsedWholeHours(TimeStamps.Parse(stamp), Time.Now);
        Log.Write("Hours since last LoadGameSettingsTimeStamp:" + hours.ToString(CultureInfo.InvariantCulture));

        string cached = SettingsControllerScript.getSetting(CACHE_KEY, "");
        if (cached.Length > 0)
        {
            var parsed = ParseRecord(cached, out string? problem);
            if (parsed != null)
            {
                _record = parsed;
                _recordFromCache = true;
            }
            else Log.Write("cached settings unusable: " + problem);
        }
        if (hours > 24) return false;
        if (_record != null) updateGameConstants();
        return true;
    }

    /// <summary>Fetches, caches and applies a record; polled once per frame until the request ends or runs out of time.</summary>
    public IEnumerator DownloadFile()
    {
        string url = SettingsUrl();
        string? failure = null;
        SettingsData? downloaded = null;
        if (!WebRequest.IsHttpsOrLoopback(url))
        {
            failure = url.Length == 0 ? "no settings server address" : "refused: not https: " + WebRequest.Redact(url);
        }
        else
        {
            var request = WebRequest.Get(url, TimeSpan.FromSeconds(timeLimitSeconds + 5), MaxResponseBytes, WebRequest.IsHttpsOrLoopback);
            // A server answers in real time, while a headless run's game time races ahead of it: the
            // download is given up only once the limit has passed on both clocks.
            double deadline = Time.timeAsDouble + timeLimitSeconds;
            float realStart = Time.realtimeSinceStartup;
            yield return new WaitUntil(() => request.isDone ||
                (Time.timeAsDouble >= deadline && Time.realtimeSinceStartup - realStart >= timeLimitSeconds));
            if (!request.isDone) failure = "no answer within " + timeLimitSeconds.ToString(CultureInfo.InvariantCulture) + " s";
            else if (request.error != null) failure = request.error;
            else if (request.text.Trim().Length == 0) failure = "empty response";
            else
            {
                downloaded = ParseRecord(request.text, out string? problem);
                if (downloaded == null) failure = problem;
            }
        }

        if (downloaded != null) _record = downloaded;
        else
        {
            Log.Write("settings download failed: " + failure);
            if (_record == null || !_recordFromCache) _record = PackagedRecord();
        }
        Log.Write(JsonRecord.ToJson(_record));
        updateDataAvalibleInPlayerPrefs();
        updateGameConstants();
    }

    /// <summary>Caches the current record and stamps the attempt, saving after each.</summary>
    public void updateDataAvalibleInPlayerPrefs()
    {
        SettingsControllerScript.saveSetting(CACHE_KEY, JsonRecord.ToJson(_record ?? new SettingsData()));
        SettingsControllerScript.saveSetting(STAMP_KEY, TimeStamps.Format(Time.Now));
    }

    public void updateGameConstants()
    {
        if (_record != null) GameConstants.Apply(_record);
    }

    /// <summary>The address fetched: the base from the command line or the packaged client settings, plus the settings path.</summary>
    public static string SettingsUrl()
    {
        string baseUrl = LaunchSettings.SettingsUrl ?? ClientSettings.GetString(ClientSettings.SETTINGS_SERVER, "");
        baseUrl = baseUrl.Trim().TrimEnd('/');
        return baseUrl.Length == 0 ? "" : baseUrl + SETTINGS_PATH;
    }

    private static SettingsData PackagedRecord()
    {
        var asset = Assets.LoadText(FALLBACK_ASSET);
        var record = asset == null ? null : ParseRecord(asset.text, out _);
        return record ?? new SettingsData();
    }

    // Each field of the record, and whether it is a flag (else a whole number).
    private static readonly Dictionary<string, bool> RecordFields = new(StringComparer.Ordinal)
    {
        [nameof(SettingsData.MinimumLoadsForFirstStoreSuggetion)] = false,
        [nameof(SettingsData.NumLevelLoadsIntervalForStoreSuggestion)] = false,
        [nameof(SettingsData.NumMinutesBetweenAds)] = false,
        [nameof(SettingsData.NumVideosFor1DayFree)] = false,
        [nameof(SettingsData.isToShowAds)] = true,
        [nameof(SettingsData.comTovarinLumototsUseAdinCubeAds)] = true,
        [nameof(SettingsData.NumHoursForFreeOfAdsAfterInstall)] = false,
    };

    /// <summary>
    /// A record from JSON, or null with the reason. A JSON object that names none of the record's fields
    /// (an error page of a proxy, say) is not taken for a record of defaults.
    /// </summary>
    internal static SettingsData? ParseRecord(string json, out string? problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            bool any = false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!RecordFields.TryGetValue(p.Name, out bool isFlag)) continue;
                any = true;
                // One field of the wrong type makes the whole answer suspect: it is not taken in part.
                bool fits = isFlag
                    ? p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                    : p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _);
                if (!fits)
                {
                    problem = "field " + p.Name + " is not " + (isFlag ? "true or false" : "a whole number in range");
                    return null;
                }
            }
            if (!any)
            {
                problem = "no settings field in the JSON";
                return null;
            }
        }
        catch (JsonException)
        {
            problem = "not JSON";
            return null;
        }
        var record = new SettingsData();
        if (!JsonRecord.Populate(json, record))
        {
            problem = "not a settings record";
            return null;
        }
        var clamped = record.ClampToLimits();
        if (clamped.Count > 0) Log.Write("settings: values out of range taken to their bounds: " + string.Join(", ", clamped));
        problem = null;
        return record;
    }
}
