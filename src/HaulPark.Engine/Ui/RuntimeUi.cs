namespace HaulPark.Engine.Ui;

/// <summary>The loop's UI parts, as modules of the loop.</summary>
public static class RuntimeUi
{
    extension(Runtime runtime)
    {
        /// <summary>The UI's event pass: pointer, keys, focus and clicks on every canvas.</summary>
        public EventSystem EventSystem => runtime.FindModule<EventSystem>() ?? throw new InvalidOperationException("this game loop has no EventSystem");
    }
}

/// <summary>Starts the immediate GUI's list of the frame after the world is drawn, before any OnGUI.</summary>
internal sealed class GuiPass(Runtime runtime) : IRuntimeModule
{
    public void GuiBegun() => Gui.BeginPass(runtime);
}
