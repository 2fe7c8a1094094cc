namespace Engine;

/// <summary>Points of the frame where a platform system (tweens, UI input, the renderer) runs.</summary>
public enum FramePhase
{
    /// <summary>After posted work and starts, before the physics steps.</summary>
    BeforeFrame,

    /// <summary>Once per physics step, after the components' physics-step hooks.</summary>
    PhysicsStep,

    /// <summary>After every component's frame hook, before routines resume.</summary>
    AfterFrame,

    /// <summary>Drawing: render cameras, canvases and the GUI pass.</summary>
    Render,

    /// <summary>After routines waiting for the end of the frame, before destruction is carried out.</summary>
    EndOfFrame,
}
