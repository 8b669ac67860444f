/*
 * Adds the category choice that comes before the session of applications that have categories.
 * Update calls CategoryStep each frame: it first requests the list through SendCategories, and
 * AssignCategories then stores it and builds the buttons. A click stores the name in category, and
 * a later frame sees it and calls OnInit. The checkingCategories and checkedCategories flags carry
 * this progress between frames, and PrincipalMain resets them when the user leaves the
 * application.
 */
using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

public sealed partial class ConfigurationManager
{
    public string category = "";
    public List<CategoryObject> Categories = new();
    public bool checkingCategories;
    public bool checkedCategories;
    public SceneObject? CategoriesPanel;
    public SceneObject? CategoryButtons;

    void CategoryStep()
    {
        bool chosen = !string.IsNullOrEmpty(category);
        // Asks once per visit: checkingCategories stays true even after a failed request, so the
        // frames that follow do not repeat it. PrincipalMain clears it.
        if (Categories.Count == 0 && !checkedCategories && !chosen && !checkingCategories)
        {
            checkingCategories = true;
            StartRoutine(SendCategories(AssignCategories, category));
        }
        else if (Categories.Count > 0 && checkedCategories && chosen && checkingCategories
                 && LoadMarkerManager.Instance?.initializing != true)
        {
            // OnInit sets initializing on the marker manager, which closes this branch on the next
            // frames until that flag is cleared.
            OnInit();
        }
    }

    void UpdateCategoriesPanel()
    {
        if (CategoriesPanel == null) return;
        var selected = configuration;
        bool show = Configurations.Count == 0 || (selected != null && selected.Categorie && string.IsNullOrEmpty(category));
        CategoriesPanel.SetActive(show);
    }

    public IEnumerator SendCategories(OnFinished complete, string cat)
    {
        var selected = configuration;
        // The selected application's keys replace those of the configuration server, yet the
        // request still goes to that server's host, not to the application's Url.
        if (selected != null)
        {
            PublicKey = selected.PublicKey;
            SecretKey = selected.SecretKey;
        }
        form = new WebForm();
        form.AddField("key", Encryption.Base64Encode(PublicKey));
        form.AddField("secretkey", Encryption.Base64Encode(SecretKey));
        var host = _currentLink >= 0 && _currentLink < link.Count ? link[_currentLink].url : myUrl;
        var url = "http://" + host + Endpoints.Categories;
        // Set only once a reply has been parsed, so a failed request and an unreadable reply both
        // lead to the message below, while a readable empty list does not.
        bool read = false;
        yield return ServerRequests.Send(url, form, new RequestOptions { LoadingScreen = LoadingScreenUse.ShownWhileWaiting, LogBody = true },
            r =>
            {
                if (!Json.TryFromJson<CategoriesResponse>(r.Text, out var reply, out var why) || reply == null)
                {
                    Log.Warning("ConfigurationManager: the categories could not be read: " + why);
                    return;
                }
                read = true;
                complete((reply.Categories ?? new List<CategoryObject>()).Where(c => c != null).ToList(), cat);
            });
        // The panel keeps its way back to the applications; say why it is empty.
        if (!read) ErrorManager.Instance?.Message(CategoriesNotLoaded, false);
    }

    public const string CategoriesNotLoaded = "Impossibile caricare le categorie. Torna alle applicazioni e riprova.";

    public void AssignCategories(List<CategoryObject> found, string cat)
    {
        Categories = found;
        if (CategoryButtons != null && Categories.Count > 0 && ButtonCategoryPref != null)
        {
            // The routine gets a copy because PrincipalMain clears Categories, possibly while
            // buttons are still being made. Returning here leaves checkedCategories false until
            // they are done.
            categoryBuild = StartRoutine(BuildCategoryButtons(Categories.ToList(), CategoryButtons));
            return;
        }
        checkedCategories = true;
        CategoryButtons?.GetComponent<ScrollExpand>()?.CheckSize();
    }

    // Stopped when the user goes back to the applications: its buttons belong to the one left.
    Routine? categoryBuild;

    /// <summary>Pictures decode on a worker, then the buttons are made a few per frame; the categories count as checked once all are there.</summary>
    System.Collections.IEnumerator BuildCategoryButtons(List<CategoryObject> list, SceneObject parent)
    {
        var decoded = new Texture2D?[list.Count];
        yield return UiHelpers.ButtonPictures(list.Select(c => (UiHelpers.PictureBytes(c.image, c.category ?? ""), c.category ?? "")).ToList(), decoded);
        int index = 0;
        yield return FrameBudget.Spread(list, c =>
        {
            // Advanced before the early return, so the index keeps pointing at the picture decoded
            // for this entry.
            int i = index++;
            // The work is spread over frames, so the container may have been destroyed since the
            // last button.
            if (ButtonCategoryPref == null || parent.IsDestroyed) return;
            var button = SceneObject.Instantiate(ButtonCategoryPref);
            var name = c.category ?? "";
            button.Name = name;
            UiHelpers.ShowPictureOrName(button, decoded[i], name);
            button.GetComponent<Button>()?.OnClick.AddListener(() => AssignCategory(name));
            button.Transform.SetParent(parent.Transform, false);
        }, _ => parent.GetComponent<ScrollExpand>()?.CheckSize());
        checkedCategories = true;
    }

    /// <summary>
    /// Only stores the choice; CategoryStep acts on it at a following Update.
    /// </summary>
    public void AssignCategory(string cat) => category = cat;
}

/// <summary>The categories panel: resizes its button list when shown.</summary>
public sealed class CategoriesManager : Component
{
    public ScrollExpand? CategorieBottoni;

    protected override void OnEnable() => CategorieBottoni?.CheckSize();
}
