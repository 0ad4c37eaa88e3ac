using System.Globalization;
using Engine.Logging;

namespace Engine.Persistence;

/// <summary>The persistent string key-value store: test, read, write, delete a key, flush.</summary>
public abstract class PreferencesStore
{
    protected Log? Log { get; private set; }

    public abstract bool HasKey(string key);

    public abstract string GetString(string key, string defaultValue = "");

    public abstract void SetString(string key, string value);

    public abstract void DeleteKey(string key);

    public abstract void DeleteAll();

    /// <summary>Writes pending changes to lasting storage.</summary>
    public abstract void Flush();

    /// <summary>
    /// Keeps a copy of what is stored beside the store, where an unreadable store would be kept, for
    /// a caller about to write over a value it could not read. Returns where; throws if it could not.
    /// </summary>
    public abstract string KeepCopy();

    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, string.Empty), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    private List<string>? pendingErrors;

    /// <summary>Logs an error now, or once the store joins a world's log.</summary>
    protected void ReportError(string message)
    {
        if (Log is not null)
        {
            Log.Error(message);
        }
        else
        {
            (pendingErrors ??= new()).Add(message);
        }
    }

    internal void Attach(Log log)
    {
        Log = log;
        if (pendingErrors is not null)
        {
            foreach (var m in pendingErrors)
            {
                log.Error(m);
            }

            pendingErrors = null;
        }
    }
}
