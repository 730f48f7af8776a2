-- The sample character: the humanoid that the build generates and bakes (bundle "character"). On the title
-- screen it has a model view of its own, in a panel above the title, as soon as its bundle is open: it
-- idles, walks while it turns from side to side (its ponytail trails each turn and swings back), then
-- waves, round and round. On the 3D stage (--set scene=stage) it walks a circle at the front left.
--
-- --set character_view=NAME shows it in the model view NAME instead, in place of what that view showed
-- ("Mannequin": the big model panel). --set clip=NAME plays that clip alone; with --set clip_time=S it
-- stops S seconds into it (the window tests take two frames of one clip that way); with
-- --set quit_when_stopped=1 the game then ends itself a few updates later, once that frame is drawn.

if LuaHelper == nil or LuaHelper.GupSkinActionSupport == nil or CharacterAssets == nil then
    print("character_demo: this host plays no GPU-baked characters; nothing to show")
    return
end

local OWN_VIEW = "Hero"
local VIEW = Nox2D.Args.character_view or OWN_VIEW
local ON_STAGE = Nox2D.Args.scene == "stage"
local STAGE_CENTRE, STAGE_RADIUS, STAGE_SPEED = { -3.2, 0, -0.4 }, 0.7, 0.5
local hold_clip = Nox2D.Args.clip
local hold_time = tonumber(Nox2D.Args.clip_time)
local quit_when_stopped = Nox2D.Args.quit_when_stopped == "1"
local stopped_updates

local PROGRAM = {
    { clip = "idle", loop = true, seconds = 3 },
    { clip = "walk", loop = true, seconds = 4, sway = 40 },
    { clip = "wave", loop = false, seconds = 3 },
}

local hero, clip_line
local requested = false

-- Its own panel sits in the free strip above the title panel, right of the bundle card.
local function make_own_view()
    local PANEL_X, PANEL_Y, PANEL_W, PANEL_H, SIZE = 400, 8, 320, 164, 148
    local made, view = pcall(Nox2D.ModelView, OWN_VIEW)
    if not made then
        print("character_demo: no model view for the character: " .. tostring(view))
        return
    end
    local panel = Nox2D.Rect { x = PANEL_X, y = PANEL_Y, w = PANEL_W, h = PANEL_H, z = 5, color = { 0.12, 0.14, 0.22, 0.94 } }
    Nox2D.Text {
        parent = panel, x = 16, y = 20, w = PANEL_W - SIZE - 40, h = 30, z = 1,
        text = "烘焙动画角色", size = 22, color = { 1, 0.85, 0.42, 1 },
    }
    clip_line = Nox2D.Text {
        parent = panel, x = 16, y = 64, w = PANEL_W - SIZE - 40, h = 26, z = 1,
        text = "加载中…", size = 18, color = { 0.78, 0.82, 0.95, 1 },
    }
    Nox2D.Rect { parent = panel, x = PANEL_W - SIZE - 8, y = 8, w = SIZE, h = SIZE, z = 1, color = { 0.1, 0.12, 0.19, 1 } }
    local image = Nox2D.ModelViewImage { parent = panel, view = view, z = 2 }
    view:SetSize(SIZE, SIZE)
    image:SetPosition(PANEL_W - SIZE - 8, 8)
    image:SetSize(SIZE, SIZE)
    view:SetCameraProperties({ 0, 0.9, 0 }, 3.3, { 6, 0, 0 }, 36)
    view:SetActive(true)
end

if not ON_STAGE and VIEW == OWN_VIEW then
    make_own_view()
end
local step, step_time, angle = 0, 0, 0

local function start(index)
    step = index
    step_time = 0
    local entry = PROGRAM[step]
    LuaHelper.GupSkinActionPlay(hero, entry.clip, entry.loop)
    if clip_line ~= nil then
        clip_line:SetText("动作：" .. entry.clip)
    end
end

local function show(bundle)
    local shown, result
    if ON_STAGE then
        shown, result = pcall(CharacterAssets.Instantiate, bundle, "hero.template", SceneObject.Find("LightingStage"))
    else
        shown, result = pcall(CharacterAssets.ShowInModelView, VIEW, bundle, "hero.template")
    end
    if not shown then
        print("character_demo: the character could not be shown: " .. tostring(result))
        return
    end
    hero = result
    print("character_demo: showing hero " .. (ON_STAGE and "on the stage" or "in " .. VIEW)
        .. " (walk " .. LuaHelper.GetClipLength(hero, "walk") .. " s)")
    if ON_STAGE then
        -- The shadow camera draws the casters' layer (15): the walker casts its walking pose.
        LuaHelper.SetMaskInAllChildren(hero, 15)
        LuaHelper.GupSkinActionPlay(hero, "walk", true)
    elseif hold_clip ~= nil then
        LuaHelper.GupSkinActionPlay(hero, hold_clip, true)
        if hold_time ~= nil then
            -- Held at exactly that time whatever the frame rate: the clock stops and that frame shows.
            LuaHelper.SetGpuAnimationSpeed(hero, 0)
            local animation = hero:GetComponent("GpuAnimation")
            local clip = animation:GetClip(hold_clip)
            local frame = math.floor(hold_time * clip.frameRate + 0.5)
            animation:Render(clip, math.min(frame, clip.frameCount - 1))
            hold_time, stopped_updates = nil, 0
        end
    else
        start(1)
    end
end

local function walk_the_stage(dt)
    angle = angle + STAGE_SPEED * dt / STAGE_RADIUS
    local x = STAGE_CENTRE[1] + STAGE_RADIUS * math.cos(angle)
    local z = STAGE_CENTRE[3] + STAGE_RADIUS * math.sin(angle)
    hero.LocalPosition = Vector3(x, 0, z)
    -- Facing along the circle: the model faces -z, so turn it from there to the tangent.
    hero.LocalEulerAngles = Vector3(0, 180 - math.deg(angle), 0)
end

Nox2D.OnUpdate(function(dt)
    if not requested then
        -- Asked for at the first update, once the module that answers bundle requests has loaded.
        requested = true
        LuaHelper.LoadAssetBundleAsync("character", show, function()
            print("character_demo: bundle character failed to load")
        end, false)
    end
    if hero == nil then
        return
    end
    if ON_STAGE then
        walk_the_stage(dt)
        return
    end
    if hold_clip ~= nil then
        if stopped_updates ~= nil then
            stopped_updates = stopped_updates + 1
            if quit_when_stopped and stopped_updates == 5 then
                print("character_demo: quitting with " .. hold_clip .. " stopped")
                Nox2D.Quit(0)
            end
        end
        return
    end
    step_time = step_time + dt
    local entry = PROGRAM[step]
    if entry.sway then
        hero.LocalEulerAngles = Vector3(0, entry.sway * math.sin(step_time * math.pi / 2), 0)
    end
    if step_time >= entry.seconds then
        hero.LocalEulerAngles = Vector3(0, 0, 0)
        start(step % #PROGRAM + 1)
    end
end)
