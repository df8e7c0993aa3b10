-- How the home screen looks: its texts from the localisation table, an icon from the "Home" atlas on each
-- button, and the lesson pack fetched ahead of the lesson.
local Texts = require "Texts"
local Pack = require "Pack"

local HomeLook = {}

local BUTTONS = {
    { name = "SpeakButton", text = "home.speak", icon = "speak" },
    { name = "AboutButton", text = "home.about", icon = "about" },
    { name = "SoundButton", text = "home.sound", icon = "sound" },
    { name = "LoadingButton", text = "home.loading", icon = "loading" },
}

local ICON_SIZE = 64

local function addIcon(button, spriteName)
    local icon = CS.Engine.SceneObject.CreateWithRect(button.SceneObject.Name .. "Icon")
    local rect = icon.Transform
    rect:SetParent(button.Transform, false)
    rect.AnchorMin = CS.Engine.Vector2(0, 0.5)
    rect.AnchorMax = CS.Engine.Vector2(0, 0.5)
    rect.SizeDelta = CS.Engine.Vector2(ICON_SIZE, ICON_SIZE)
    rect.AnchoredPosition = CS.Engine.Vector2(ICON_SIZE * 0.5 + 13, 0)
    local image = icon:AddComponent(CS.Engine.Image)
    image.Sprite = CS.SpriteAtlasManager.Load("Home", spriteName)
    image.PreserveAspect = true
    image.RaycastTarget = false
end

function HomeLook.Apply(screen)
    screen:Label("Title").Text = Texts.Get("home.title")
    for _, b in ipairs(BUTTONS) do
        local button = screen.CS:Get(b.name, CS.Engine.Button)
        button.Transform:Find("Text"):GetComponent(CS.Engine.Label).Text = Texts.Get(b.text)
        addIcon(button, b.icon)
    end
    Pack.Fetch()
end

return HomeLook
