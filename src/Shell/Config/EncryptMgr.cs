namespace Assets.Script.Config;

/// <summary>
/// Field keys of config tables. No field carries a key in this client, so values are stored and read in
/// plain form; the key slot in each field descriptor keeps the format open for keyed fields.
/// </summary>
public static class EncryptMgr
{
    /// <summary>The key of a field that has none.</summary>
    public const int InvalidKey = int.MaxValue;

    public static int GetEncryptKey(string configName, string fieldName) => InvalidKey;

    public static void LoadEncryptKey()
    {
    }

    /// <summary>Returns <paramref name="value"/> unchanged: there are no keys to apply.</summary>
    public static T Encrypt<T>(T value, int key) => value;
}
