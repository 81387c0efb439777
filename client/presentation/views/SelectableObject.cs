using Zorv.Common;

namespace Zorv.Game;

/// <summary>The touchable base on view objects, under the name the scripts use.</summary>
public sealed class SelectableObject : SelectableObjectBase
{
}
