-- The mailbox window's script: the UI module requires it and calls BindView with the window.
Mailbox = {}

function Mailbox:BindView(wnd)
  self.view = wnd
  SetWindowText(wnd, "Panel/TitleBar/Title", "邮箱 · Lua 绑定")
end
