using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>The rows of Tarnquill's lists (news, ranking, raid targets): copies of a hidden template from the pool under one key, placed beside it.</summary>
internal static class TQ_PooledRows
{
    /// <summary>A row from the pool (a copy of the template when it has none), shown under the template's parent at a local place.</summary>
    public static T Take<T>(string key, T template, Vector3 local) where T : Component
    {
        SceneObject obj = GameObjectPoolContain.GetInstance().GetGameObject(key, template.GameObject, true);
        if (obj == null)
        {
            return null;
        }
        obj.SetActive(true);
        obj.Transform.SetParent(template.Transform.Parent, false);
        obj.Transform.LocalPosition = local;
        obj.Transform.LocalScale = Vector3.One;
        return obj.GetComponent<T>();
    }

    /// <summary>Every row back to the pool, hidden; the list is emptied.</summary>
    public static void ReturnAll<T>(string key, List<T> rows) where T : Component
    {
        foreach (T row in rows)
        {
            if (row)
            {
                GameObjectPoolContain.GetInstance().ReturnGameObject(key, row.GameObject, true);
            }
        }
        rows.Clear();
    }

    /// <summary>The scroll content as tall as its rows (at least its view), so it scrolls to the last one and no further.</summary>
    public static void FitRows(ScrollRect scroll, int rows, float step)
    {
        if (scroll?.Content is not RectTransform content)
        {
            return;
        }
        float view = scroll.Viewport?.Rect.Height ?? 0f;
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(view, rows * step));
    }
}
