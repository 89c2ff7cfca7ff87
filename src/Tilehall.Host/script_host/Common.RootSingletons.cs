using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

public static partial class Common
{
    /// <summary>
    /// Finds or creates the child <paramref name="objName"/> of the active root object "TSR" and returns
    /// its component of class <paramref name="compName"/>, adding one if it has none.
    /// </summary>
    public static Component AddTSRSceneObject(string objName, string compName)
    {
        var root = SceneObject.Find("TSR")
            ?? throw new InvalidOperationException($"the root object \"TSR\" is missing, so the singleton '{objName}' cannot be made");
        SceneObject? child = null;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var candidate = root.GetChild(i);
            if (candidate.Name == objName) { child = candidate; break; }
        }
        if (child is null)
        {
            child = new SceneObject(objName);
            child.SetParent(root);
        }
        var type = TypeResolver.ResolveComponent(compName)
            ?? throw new InvalidOperationException($"no component class named '{compName}'");
        return child.GetComponent(type) ?? child.AddComponent(type);
    }
}
