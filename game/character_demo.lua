-- The sample character: the humanoid that the build generates and bakes (bundle "hero"). On the title
-- screen it takes the mannequin's place in the model view as soon as its bundle is open: it idles,
-- walks while it turns from side to side (its ponytail trails each turn and swings back), then waves,
-- round and round. On the 3D stage (--set scene=stage) it walks a circle at the front left.
--
-- --set clip=NAME plays that clip alone; with --set clip_time=S it stops S seconds into it (the window
-- tests take two frames of one clip that way).

if LuaHelper == nil or LuaHelper.GupSkinActionSupport == nil or CharacterAssets == nil then
    print("character_demo: this host plays no GPU-baked characters; nothing to show")
    return
end

local VIEW = "Mannequin"
local ON_STAGE = Nox2D.Args.scene == "stage"
local STAGE_CENTRE, STAGE_RADIUS, STAGE_SPEED = { -3.2, 0, -0.4 }, 0.7, 0.5
local hold_clip = Nox2D.Args.clip
local hold_time = tonumber(Nox2D.Args.clip_time)

local PROGRAM = {
    { clip = "idle", loop = true, seconds = 3 },
    { clip = "walk", loop = true, seconds = 4, sway = 40 },
    { clip = "wave", loop = false, seconds = 3 },
}

local hero
local requested = false
local step, step_time, played, angle = 0, 0, 0, 0

local function start(index)
    step = index
    step_time = 0
    local entry = PROGRAM[step]
    LuaHelper.GupSkinActionPlay(hero, entry.clip, entry.loop)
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
        LuaHelper.GupSkinActionPlay(hero, "walk", true)
    elseif hold_clip ~= nil then
        LuaHelper.GupSkinActionPlay(hero, hold_clip, true)
        if hold_time == 0 then
            LuaHelper.SetGpuAnimationSpeed(hero, 0)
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
        LuaHelper.LoadAssetBundleAsync("hero", show, function()
            print("character_demo: bundle hero failed to load")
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
        played = played + dt
        if hold_time ~= nil and hold_time > 0 and played >= hold_time then
            LuaHelper.SetGpuAnimationSpeed(hero, 0)
            hold_time = nil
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
