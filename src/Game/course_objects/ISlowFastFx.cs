using Platform.Rendering;

/// <summary>A surface companion with a slow and a fast effect pool, as <see cref="FxPool.PlaySlowOrFast"/> plays them.</summary>
internal interface ISlowFastFx
{
    bool GetSlowWaterFx(out ParticleSystem fx);

    bool GetFastWaterFx(out ParticleSystem fx);

    /// <summary>Places the effect for a contact at <paramref name="position"/> and plays it with its children.</summary>
    void AnimateRippleFx(ParticleSystem fx, Vector3 position);
}
