namespace basetools.DataCenterLite;

/// <summary>
/// The narrow view of one Lua state's value stack that the configuration export writes through.
/// Each operation means the Lua C operation of the same name. Table reads and writes run in
/// protected mode and report whether Lua raised an error; the error text is then in
/// <see cref="GetLastError"/>.
/// </summary>
public interface ILuaInstance
{
    int lua_gettop();

    void lua_settop(int iTop);

    void lua_newtable();

    void lua_pop(int iNum);

    /// <summary>
    /// Replaces the key on top with t[key], t being the table at <paramref name="iTab"/>.
    /// False when Lua raised an error (a metamethod, or a value that can't be indexed): the key
    /// is then replaced by nil, so the stack moves the same way either way.
    /// </summary>
    bool lua_gettable(int iTab);

    /// <summary>
    /// t[key] = value with key and value on top (value topmost); both are popped. False when Lua
    /// raised an error; they are popped all the same.
    /// </summary>
    bool lua_settable(int iTab);

    void lua_pushnumber(int iValue);

    void lua_pushnumber(double dValue);

    /// <summary>The text's UTF-8 bytes as a Lua string; null pushes nil.</summary>
    void lua_pushstring(string? strText);

    bool lua_isnil(int iPos);

    bool lua_istable(int iPos);

    /// <summary>The error text of the last failed table read or write; empty when none failed.</summary>
    string GetLastError();
}
