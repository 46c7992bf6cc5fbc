namespace Plankwise.Engine.Storage;

/// <summary>The persisted key-value store of 32-bit integers.</summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
}
