namespace basetools;

/// <summary>One object of a configuration document: a name, an id, child objects and string properties.</summary>
public interface IResObject2
{
    string GetObjectName();

    uint GetID();

    int GetSubObjectCount();

    /// <summary>The first child of exactly that name (ordinal); null when none.</summary>
    IResObject2? GetSubObjectByName(string strObjectName);

    IResObject2? GetSubObjectByIndex(int dwIndex);

    string GetPropertyString(string strPropertyName, string strDefaultVal);

    /// <summary>
    /// The property as decimal int32 text; the default when absent. A present value that does
    /// not convert raises <see cref="FormatException"/> or <see cref="OverflowException"/>.
    /// </summary>
    int GetPropertyInt(string strPropertyName, int iDefaultValue);
}
