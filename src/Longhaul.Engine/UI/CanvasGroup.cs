namespace Longhaul.Engine.UI;

/// <summary>Alpha, interactability and hit-blocking for a whole panel and everything under it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;
    private bool interactable = true;
    private bool blocksRaycasts = true;
    private bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set
        {
            value = Mathf.Clamp01(value);
            if (alpha == value) return;
            alpha = value;
            Changed();
        }
    }

    /// <summary>When false, no selectable under the group takes input and they show their disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            Changed();
            if (GameObjectOrNull is not null) Selectable.RefreshUnder(Transform);
        }
    }

    /// <summary>When false, pointers pass through the group's graphics.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set { if (blocksRaycasts != value) { blocksRaycasts = value; Changed(); } }
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set { if (ignoreParentGroups != value) { ignoreParentGroups = value; Changed(); } }
    }

    private void Changed()
    {
        if (GameObjectOrNull is not null) EngineContext.CurrentOrNull?.Ui.MarkStructureChanged();
    }

    protected internal override void OnEnable()
    {
        Changed();
        Selectable.RefreshUnder(Transform);
    }

    protected internal override void OnDisable()
    {
        Changed();
        Selectable.RefreshUnder(Transform);
    }
}
