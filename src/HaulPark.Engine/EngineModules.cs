using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine;

/// <summary>
/// The top of the engine's stack: the modules every game loop is made with. Core runs them only
/// through <see cref="IRuntimeModule"/>; the layers above it are named here, once, before any loop
/// exists (the assembly's initializer runs before its first type is used).
/// </summary>
internal static class EngineModules
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Wires the engine's own layers together; runs once when the engine loads.")]
    internal static void Register()
    {
        Runtime.StandardModules.Add(static _ => new InputState());
        Runtime.StandardModules.Add(static _ => new EventSystem());
        Runtime.StandardModules.Add(static rt => new InputActions(rt));
        Runtime.StandardModules.Add(static rt => new GuiPass(rt));
    }
}
