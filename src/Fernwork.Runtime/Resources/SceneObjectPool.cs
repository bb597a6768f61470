using Fernwork.Engine.Assets;

namespace Fernwork.Runtime.Resources;

/// <summary>Inactive scene objects made from one template, parked under a root node. Main thread only.</summary>
public sealed class SceneObjectPool
{
    public int maxSize;
    public int poolSize;
    public string poolName;
    public Transform poolRoot;
    public IObjectTemplate poolObjectTemplate;
    public Stack<GameObject> availableObjStack;

    public SceneObjectPool(string poolName, IObjectTemplate poolObjectTemplate, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.poolSize = initCount;
        this.maxSize = maxSize;
        this.poolRoot = pool;
        this.poolObjectTemplate = poolObjectTemplate;
        availableObjStack = new Stack<GameObject>();
        for (var i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    public GameObject NewObjectInstance() => poolObjectTemplate.Instantiate();

    public void AddObjectToPool(GameObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.transform.SetParent(poolRoot, false);
    }

    public GameObject? NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            Log.Warning("No object available & cannot grow pool: " + poolName);
            return null;
        }
        var go = availableObjStack.Pop();
        go.SetActive(true);
        return go;
    }

    public void ReturnObjectToPool(string pool, GameObject po)
    {
        if (string.Equals(pool, poolName, StringComparison.Ordinal)) AddObjectToPool(po);
        else Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }
}
