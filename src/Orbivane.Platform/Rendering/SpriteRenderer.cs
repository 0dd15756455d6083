namespace Orbivane.Platform;

/// <summary>Draws a sprite centred on its object, turned and scaled with the object's transform.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    /// <summary>Higher orders draw on top; equal orders draw in creation order.</summary>
    public int SortingOrder;
    public bool Enabled = true;

    internal long CreationIndex;

    internal override void OnEnterScene()
    {
        CreationIndex = Engine.NextCreationIndex();
        Engine.Renderers.Add(this);
    }

    internal override void OnRemovedFromScene() => Engine.Renderers.RemoveSame(this);
}
