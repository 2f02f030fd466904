namespace Tavrelo.Script.Model;

/// <summary>A problem an authoring check found with a command, as the check worded it.</summary>
public readonly record struct ScriptProblem(BookScriptCmd Cmd, string Message);
