-- The host engine's own types, used straight from Lua: a pivot scene object that the script turns a
-- little every frame, a UI group whose alpha a tween fades back and forth, and the colour value read
-- from the mannequin's material. A line at the top right shows all three; its brightness follows the
-- tweened alpha.

if SceneObject == nil or CanvasGroup == nil or Tweener == nil or Time == nil then
    print("engine_demo: no engine types in this host; nothing to show")
    return
end

local line = Nox2D.Text {
    anchor = "topright", pivot = { 1, 0 }, x = -24, y = 30, w = 520, h = 28, z = 5,
    text = "", size = 18, align = "right", color = { 0.7, 0.9, 1, 1 },
}

local pivot = SceneObject("EngineDemoPivot")
local group = pivot:AddComponent(CanvasGroup())
group.Alpha = 1

-- Two fades made once and restarted in turn: going back and forth makes nothing new.
local fade_down = group:Fade(0.35, 1.5):SetEase(Ease.InOutSine)
local fade_up = group:Fade(1, 1.5):SetEase(Ease.InOutSine)
local fade = fade_down
fade:Play()

local tint
local function read_tint()
    local hero = SceneObject.Find("Mannequin/Content/Mannequin")
    if hero == nil then
        return nil
    end
    for i = 0, hero.ChildCount - 1 do
        local renderer = hero:GetChild(i):GetComponent("MeshRenderer")
        local material = renderer and renderer.SharedMaterial
        if material ~= nil and material:HasProperty("_Color") then
            return material:GetColor("_Color")
        end
    end
    return nil
end

local reported = false
Nox2D.OnUpdate(function()
    pivot.EulerAngles = pivot.EulerAngles + Vector3(0, 45 * Time.DeltaTime, 0)
    if fade.IsComplete then
        fade = fade == fade_down and fade_up or fade_down
        fade:Restart()
    end
    tint = tint or read_tint()
    local alpha = group.Alpha
    local tint_text = tint and string.format("%.2f %.2f %.2f", tint.r, tint.g, tint.b) or "—"
    line:SetText(string.format("引擎对象 · 转轴 %3d° · 透明度 %.2f · 材质颜色 %s", math.floor(pivot.EulerAngles.y % 360), alpha, tint_text))
    line:SetTextColor({ 0.7, 0.9, 1, alpha })
    if tint and not reported then
        reported = true
        print("engine_demo: the mannequin's material colour is " .. tint_text)
    end
end)
