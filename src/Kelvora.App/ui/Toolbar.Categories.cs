using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The older way of offering the models: a "categoriesModel" bar with a text button per category of "3dModels",
/// each opening a sub-bar of its models' pictures (or abbreviated names).
/// </summary>
public sealed partial class Toolbar
{
    public const string CategoriesBarName = "categoriesModel";

    /// <summary>Rebuilds the category bar from the category objects under "3dModels" (only <paramref name="newModel"/>'s category when given).</summary>
    public void update3DModelCategories(SceneObject? newModel = null)
    {
        var bar = getByName(CategoriesBarName);
        var folder = SceneObject.Find(AppKelvoraProduct.ModelsContainerName);
        if (bar is null || folder is null)
        {
            // A scene without the older bar is the usual case; only a bar without models is worth a warning.
            if (bar is null) Log.Info("Toolbar or Folder categories do not exist");
            else Log.Warning("Toolbar or Folder categories do not exist");
            return;
        }
        var categories = folder.Transform.Children.Select(t => t.SceneObject).Where(o => o.Transform.ChildCount > 0).ToList();
        if (newModel is null) foreach (var category in categories) CategoryStep(bar, category);
        else if (newModel.Transform.Parent?.SceneObject is { } parent) CategoryStep(bar, parent);
        bar.updateToolbar();
    }

    private static void CategoryStep(Toolbar bar, SceneObject category)
    {
        category.SetActive(true);
        var button = bar.addOrGetButtonText(category.Name, category.Name, null);
        if (category.Transform.ChildCount == 0) return;
        var sub = button.subToolbarChild ?? Create(category.Name, button, Orientation.Horizontal);
        _updateCategoryModels(sub, category);
    }

    public static void _updateCategoryModels(Toolbar toolbar, SceneObject childCategory)
    {
        foreach (var model in childCategory.GetComponentsInChildren<ModelProperties>(includeInactive: true))
        {
            var obj = model.SceneObject;
            if (model.isACopy || toolbar.buttonExist(obj.Name)) continue;
            Action open = () => ModelToolbar.OpenModel(obj);
            if (model.screenshot is { } picture) toolbar.addButtonImage(obj.Name, picture, open);
            else toolbar.addButtonText(obj.Name, obj.Name, open);
            obj.SetActive(false);
        }
    }

    /// <summary>Empties the category bar.</summary>
    public void removeCategories() => getByName(CategoriesBarName)?.removeAllButtons();
}
