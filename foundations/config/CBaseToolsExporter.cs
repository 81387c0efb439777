/*
 * Hands out the tools library as its interface, new on each call.
 */
namespace basetools;

public static class CBaseToolsExporter
{
    public static IBaseToolsLib CreateBaseToolsLib() => new CBaseToolsLib();
}
