-- The friends window's script: the UI module requires it and calls BindView with the window.
Friends = {}

function Friends:BindView(wnd)
  self.view = wnd
  SetWindowText(wnd, "Panel/TitleBar/Title", "好友 · Lua 绑定")
end
