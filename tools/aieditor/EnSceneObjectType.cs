namespace Zorv.Script.AIEditor;

/// <summary>Kinds of scene objects, for the scripts.</summary>
public enum EnSceneObjectType
{
    en_scene_object_solider = 1,
    en_scene_object_building = 2,
    en_scene_object_player = 3,
}
