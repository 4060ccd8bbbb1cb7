namespace Engine.Scripting;

/// <summary>
/// An object handed to scripts again and again (a world's entities, fetched by id every frame) that keeps the slot
/// its environment holds it in, so handing it back finds its userdata without searching the table of held objects.
/// Only a hint: the environment uses it when its slot still holds this very object and searches otherwise. Implement
/// it explicitly, so that scripts do not see the member.
/// </summary>
public interface IScriptSlot
{
    int ScriptSlot { get; set; }
}
