using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Told when a pooled object leaves or returns to its pool.</summary>
public interface IPoolable
{
    void onExitPool();
    void onEnterPool();
}

/// <summary>A first-in first-out pool of copies of one template, kept under the pool's own object.</summary>
public class GenericObjectPool<T> : Component where T : Component
{
    private static readonly RuntimeLocal<GenericObjectPool<T>> s_instance = new();

    public static GenericObjectPool<T>? instance => s_instance.Live();

    [DesignerValue] public T? prefab;
    [DesignerValue] public int numOfObjectsAtStart;

    /// <summary>Hide objects entering the pool and show them when they leave it.</summary>
    [DesignerValue] public bool changeVisibility = true;

    public Queue<T> objects = new();

    protected override void Wake()
    {
        s_instance.Set(Runtime, this);
        AddObjects(numOfObjectsAtStart);
    }

    public T Get()
    {
        if (objects.Count == 0) AddObjects(1);
        var next = objects.Peek();
        if (changeVisibility) next.Object.Shown = true;
        objects.Dequeue();
        next.Object.GetComponent<IPoolable>()?.onExitPool();
        return next;
    }

    public void ReturnToPool(T objectToReturn)
    {
        if (changeVisibility) objectToReturn.Object.Shown = false;
        objects.Enqueue(objectToReturn);
        objectToReturn.Object.GetComponent<IPoolable>()?.onEnterPool();
    }

    private void AddObjects(int count)
    {
        if (prefab is null)
        {
            if (count > 0) Log.Warning($"{GetType().Name} on {Object.Name} has no template");
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var copy = Runtime.Instantiate(prefab.Object);
            var item = copy.GetComponent<T>()!;
            ReturnToPool(item);
            copy.SetParent(Object);
        }
    }
}
