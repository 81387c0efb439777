namespace Zorv.Script;

/// <summary>One edit action of the editor, switched on and off by its states.</summary>
public interface IActionBase
{
    void Create();
    void Release();
    void Excute();
    void UnExcute();
    EnEditActionType GetActionType();
}
