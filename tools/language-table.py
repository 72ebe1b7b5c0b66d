#!/usr/bin/env python3
"""Writes the app's built-in language table (src/App/Assets/Localization/Localization.csv).

Edit the rows here and run the script; the CSV is what the app reads. Keys are, as a rule, the English source
texts; keys ending in " _template_" carry "{0}" in their translations. The line after the header is skipped by
the app and holds the languages' own names.
"""
import csv
import os
import sys

HEADER = ["KEY", "en", "RU", "FR", "CH"]
SECOND_LINE = ["-", "English", "Русский", "Français", "中文"]

# key, en, RU, FR, CH
ROWS = [
    # Messages: results and errors
    ("Successfully!", "Successfully!", "Успешно!", "C'est fait !", "操作成功！"),
    ("Server connection error", "Server connection error", "Ошибка соединения с сервером", "Erreur de connexion au serveur", "服务器连接错误"),
    ("To make purchases, log in to your account or register", "To make purchases, log in to your account or register",
     "Чтобы делать покупки, войдите в аккаунт или зарегистрируйтесь", "Pour passer commande, connectez-vous à votre compte ou créez-en un",
     "如需购买，请登录或注册账户"),
    ("Error!", "Error!", "Ошибка!", "Erreur !", "出错了！"),
    ("Error. Passwords do not match", "Error. Passwords do not match", "Ошибка: пароли не совпадают", "Erreur : les mots de passe ne correspondent pas", "错误：两次输入的密码不一致"),
    ("Network connection error", "Network connection error", "Нет подключения к сети", "Erreur de connexion au réseau", "网络连接错误"),
    ("Not enough memory", "Not enough memory", "Недостаточно памяти", "Mémoire insuffisante", "内存不足"),
    ("Error Login failed", "Error Login failed", "Ошибка: не удалось войти", "Erreur : échec de la connexion", "错误：登录失败"),
    ("Error This platform does not support Apple ID authentication", "Error This platform does not support Apple ID authentication",
     "Ошибка: на этом устройстве вход через Apple ID недоступен", "Erreur : cet appareil ne prend pas en charge la connexion avec l'identifiant Apple",
     "错误：此平台不支持 Apple ID 登录"),
    ("Error Incorrect login or password", "Error Incorrect login or password", "Ошибка: неверный логин или пароль", "Erreur : identifiant ou mot de passe incorrect", "错误：用户名或密码不正确"),
    ("Incorrect email format", "Incorrect email format", "Неверный формат e-mail", "Format d'adresse e-mail incorrect", "电子邮箱格式不正确"),
    ("Incorrect phone number format", "Incorrect phone number format", "Неверный формат номера телефона", "Format de numéro de téléphone incorrect", "电话号码格式不正确"),
    ("Incorrect password", "Incorrect password", "Неверный пароль", "Mot de passe incorrect", "密码不正确"),
    ("The email address is already in use by another account.", "The email address is already in use by another account.",
     "Этот e-mail уже используется другим аккаунтом.", "Cette adresse e-mail est déjà utilisée par un autre compte.", "该电子邮箱已被其他账户使用。"),
    ("Birth date was not in correct format. Date format should match YYYY-MM-DD", "Birth date was not in correct format. Date format should match YYYY-MM-DD",
     "Неверный формат даты рождения. Введите дату в виде ГГГГ-ММ-ДД", "La date de naissance n'est pas au bon format. Utilisez le format AAAA-MM-JJ",
     "出生日期格式不正确，请按 YYYY-MM-DD 格式填写"),
    ("Incorrect code. Please try again", "Incorrect code. Please try again", "Неверный код. Попробуйте ещё раз", "Code incorrect. Veuillez réessayer", "验证码错误，请重试"),
    ("Please fill in all fields", "Please fill in all fields", "Пожалуйста, заполните все поля", "Veuillez remplir tous les champs", "请填写所有字段"),
    ("Sorry, the service is temporarily unavailable. Please try again later", "Sorry, the service is temporarily unavailable. Please try again later",
     "Извините, сервис временно недоступен. Попробуйте позже", "Désolé, le service est momentanément indisponible. Veuillez réessayer plus tard",
     "抱歉，服务暂时不可用，请稍后再试"),
    ("Please make changes to continue.", "Please make changes to continue.", "Чтобы продолжить, внесите изменения.", "Modifiez au moins un champ pour continuer.", "请先进行修改再继续。"),
    ("This phone number or e-mail is already linked to another account", "This phone number or e-mail is already linked to another account",
     "Этот номер телефона или e-mail уже привязан к другому аккаунту", "Ce numéro de téléphone ou cette adresse e-mail est déjà associé à un autre compte",
     "该电话号码或电子邮箱已绑定其他账户"),
    ("Something went wrong. Please try again later", "Something went wrong. Please try again later", "Что-то пошло не так. Попробуйте позже", "Un problème est survenu. Veuillez réessayer plus tard", "出了点问题，请稍后再试"),
    ("File Max Size 15MB", "File Max Size 15MB", "Максимальный размер файла — 15 МБ", "Taille maximale du fichier : 15 Mo", "文件最大 15 MB"),
    # Messages: captions and names
    ("Continue", "Continue", "Продолжить", "Continuer", "继续"),
    ("Monoblock", "Monoblock", "Моноблок", "Monobloc", "一体式"),
    ("Monoblocks", "Monoblocks", "Моноблоки", "Monoblocs", "一体式"),
    ("2/3-pieces", "2/3-pieces", "Составные", "2/3 pièces", "两片/三片式"),
    ("Yes", "Yes", "Да", "Oui", "是"),
    ("No", "No", "Нет", "Non", "否"),
    ("Ok", "Ok", "ОК", "OK", "确定"),
    ("Send", "Send", "Отправить", "Envoyer", "发送"),
    ("All", "All", "Все", "Tous", "全部"),
    ("Name", "Name", "Имя", "Prénom", "名字"),
    ("YYYY-MM-DD", "YYYY-MM-DD", "ГГГГ-ММ-ДД", "AAAA-MM-JJ", "年-月-日"),
    ("About the company", "About the company", "О компании", "À propos de nous", "关于公司"),
    ("Surface for wheel not found", "Surface for wheel not found", "Поверхность для диска не найдена", "Aucune surface trouvée pour la roue", "未找到放置车轮的平面"),
    ("Wheel not found", "Wheel not found", "Диск не найден", "Roue introuvable", "未找到车轮"),
    ("This brake system does not fit the selected disc. Required disk size:", "This brake system does not fit the selected disc. Required disk size:",
     "Эта тормозная система не подходит к выбранному диску. Нужный размер диска:", "Ce système de freinage ne convient pas à la jante choisie. Taille de jante requise :",
     "此制动系统与所选轮毂不匹配。所需轮毂尺寸："),
    ("Matte", "Matte", "Матовый", "Mat", "哑光"),
    ("Gloss", "Gloss", "Глянцевый", "Brillant", "亮光"),
    ("Chrome", "Chrome", "Хром", "Chromé", "镀铬"),
    ("Tires", "Tires", "Шины", "Pneus", "轮胎"),
    ("Wheels", "Wheels", "Диски", "Jantes", "轮毂"),
    ("Brakes", "Brakes", "Тормоза", "Freins", "刹车"),
    ("Brake systems", "Brake systems", "Тормозные системы", "Systèmes de freinage", "制动系统"),
    ("Catalogue", "Catalogue", "Каталог", "Catalogue", "产品目录"),
    ("Profile", "Profile", "Профиль", "Profil", "我的"),
    ("Searching for surface", "Searching for surface", "Ищем поверхность", "Recherche d'une surface", "正在寻找平面"),
    ("Searching for wheel", "Searching for wheel", "Ищем колесо", "Recherche de la roue", "正在寻找车轮"),
    ("Adjusting parameters", "Adjusting parameters", "Настраиваем параметры", "Réglage des paramètres", "正在调整参数"),
    # Catalogue
    ("Custom design", "Custom design", "Свой дизайн", "Design personnalisé", "定制设计"),
    ("Open", "Open", "Доступные в AR", "Disponibles en AR", "支持 AR"),
    ("Add new file", "Add new file", "Добавить файл", "Ajouter un fichier", "添加文件"),
    # Product card
    ("Order", "Order", "Заказать", "Commander", "下单"),
    ("View in AR", "View in AR", "Примерить в AR", "Voir en AR", "AR 试装"),
    ("Price starts at:", "Price starts at:", "Цена от:", "À partir de :", "起价："),
    ("Brand", "Brand", "Бренд", "Marque", "品牌"),
    ("Model", "Model", "Модель", "Modèle", "型号"),
    ("Wheel type", "Wheel type", "Тип диска", "Type de jante", "轮毂类型"),
    ("Diameter", "Diameter", "Диаметр", "Diamètre", "直径"),
    ("Width", "Width", "Ширина", "Largeur", "宽度"),
    ("CB /mm", "CB /mm", "ЦО, мм", "Alésage central (mm)", "中心孔 / 毫米"),
    ("Bolt pattern", "Bolt pattern", "Разболтовка", "Entraxe", "孔距"),
    ("Material", "Material", "Материал", "Matériau", "材质"),
    ("Number of pistons", "Number of pistons", "Количество поршней", "Nombre de pistons", "活塞数量"),
    ("Wheel size", "Wheel size", "Размер диска", "Taille de jante", "轮毂尺寸"),
    ("Pads", "Pads", "Колодки", "Plaquettes", "刹车片"),
    ("Adapters", "Adapters", "Адаптеры", "Adaptateurs", "转接座"),
    ("Brake lines", "Brake lines", "Тормозные шланги", "Durites de frein", "刹车油管"),
    ("Bolts & nuts", "Bolts & nuts", "Болты и гайки", "Vis et écrous", "螺栓和螺母"),
    ("Color", "Color", "Цвет", "Couleur", "颜色"),
    ("Options", "Options", "Опции", "Options", "选装"),
    ("Apply", "Apply", "Применимость", "Compatibilité", "适用车型"),
    # Request popups
    ("Comments", "Comments", "Комментарий", "Commentaire", "备注"),
    ("Upload a file", "Upload a file", "Загрузить файл", "Joindre un fichier", "上传文件"),
    # First-run guide and company information
    ("Next", "Next", "Далее", "Suivant", "下一步"),
    ("AppDescriptionText",
     "KorvaltAR makes wheel rims and brake systems for your car. Choose a design in the catalogue, try it on your own car in augmented reality and send us an order right from the app.",
     "KorvaltAR производит колёсные диски и тормозные системы для вашего автомобиля. Выберите модель в каталоге, примерьте её на свою машину в дополненной реальности и оформите заказ прямо в приложении.",
     "KorvaltAR fabrique des jantes et des systèmes de freinage pour votre voiture. Choisissez un modèle dans le catalogue, essayez-le sur votre voiture en réalité augmentée et passez commande directement depuis l'application.",
     "KorvaltAR 为您的爱车打造轮毂和制动系统。在产品目录中挑选款式，通过增强现实在自己的车上试装，并直接在应用内下单。"),
    ("Contacts",
     "Contacts: write to us on Telegram or Instagram, or visit our website",
     "Контакты: пишите нам в Telegram или Instagram либо заходите на наш сайт",
     "Contacts : écrivez-nous sur Telegram ou Instagram, ou rendez-vous sur notre site",
     "联系我们：可通过 Telegram 或 Instagram 留言，或访问我们的网站"),
    # AR scene
    ("Photo saved", "Photo saved", "Фото сохранено", "Photo enregistrée", "照片已保存"),
    ("Failed to save photo", "Failed to save photo", "Не удалось сохранить фото", "Impossible d'enregistrer la photo", "照片保存失败"),
    ("Please wait.\nLoading model", "Please wait.\nLoading model", "Подождите.\nЗагружаем модель", "Veuillez patienter.\nChargement du modèle", "请稍候。\n正在加载模型"),
    # Login and registration
    ("Password", "Password", "Пароль", "Mot de passe", "密码"),
    ("Confirm password", "Confirm password", "Повторите пароль", "Confirmez le mot de passe", "确认密码"),
    ("Login", "Login", "Войти", "Se connecter", "登录"),
    ("Log in with", "Log in with", "Войти через", "Se connecter avec", "其他登录方式"),
    ("Phone number", "Phone number", "Номер телефона", "Numéro de téléphone", "手机号"),
    ("Send code", "Send code", "Получить код", "Recevoir le code", "获取验证码"),
    ("Resend code", "Resend code", "Отправить код ещё раз", "Renvoyer le code", "重新发送验证码"),
    ("Registration", "Registration", "Регистрация", "Inscription", "注册"),
    ("Log in without registration", "Log in without registration", "Войти без регистрации", "Continuer sans compte", "免注册登录"),
    ("Privacy policy", "Privacy policy", "Политика конфиденциальности", "Politique de confidentialité", "隐私政策"),
    ("Sign up", "Sign up", "Зарегистрироваться", "S'inscrire", "注册"),
    ("Enter your phone number", "Enter your phone number", "Введите номер телефона", "Saisissez votre numéro de téléphone", "请输入手机号"),
    ("The password must contain at least 6 characters", "The password must contain at least 6 characters",
     "Пароль должен содержать не менее 6 символов", "Le mot de passe doit contenir au moins 6 caractères", "密码至少需要 6 个字符"),
    ("CodeSent _template_", "We sent a code to {0}", "Мы отправили код на {0}", "Nous avons envoyé un code au {0}", "验证码已发送至 {0}"),
    ("Resend code in _template_", "Resend code in {0} s", "Повторная отправка через {0} с", "Renvoyer le code dans {0} s", "{0} 秒后可重新发送"),
    # Account
    ("Last name", "Last name", "Фамилия", "Nom", "姓氏"),
    ("Patronymic name", "Patronymic name", "Отчество", "Deuxième prénom", "中间名"),
    ("Account", "Account", "Аккаунт", "Compte", "账户"),
    ("Repeat tutorial", "Repeat tutorial", "Пройти обучение снова", "Revoir le tutoriel", "重新查看教程"),
    ("Log out", "Log out", "Выйти", "Se déconnecter", "退出登录"),
    ("Delete account", "Delete account", "Удалить аккаунт", "Supprimer le compte", "注销账户"),
    ("Please wait data is being updated", "Please wait data is being updated", "Подождите, данные обновляются", "Veuillez patienter, mise à jour des données en cours", "请稍候，正在更新数据"),
    ("ChangeEmailConfirmation _template_", "Change your e-mail to {0}?", "Изменить e-mail на {0}?", "Remplacer votre adresse e-mail par {0} ?", "确定将电子邮箱改为 {0} 吗？"),
    ("ChangePhoneConfirmation _template_", "Change your phone number to {0}?", "Изменить номер телефона на {0}?", "Remplacer votre numéro de téléphone par le {0} ?", "确定将手机号改为 {0} 吗？"),
    ("Are you sure you want to make changes?", "Are you sure you want to make changes?", "Сохранить изменения?", "Voulez-vous vraiment enregistrer ces modifications ?", "确定要保存修改吗？"),
    ("Are you sure you want to delete your account?", "Are you sure you want to delete your account?", "Вы уверены, что хотите удалить аккаунт?", "Voulez-vous vraiment supprimer votre compte ?", "确定要注销账户吗？"),
    ("Cancel Changes?", "Cancel Changes?", "Отменить изменения?", "Annuler les modifications ?", "放弃修改吗？"),
    ("Please re-authorize to continue", "Please re-authorize to continue", "Чтобы продолжить, войдите ещё раз", "Veuillez vous reconnecter pour continuer", "请重新验证身份后继续"),
    ("Enter account password", "Enter account password", "Введите пароль от аккаунта", "Saisissez le mot de passe du compte", "请输入账户密码"),
    ("account password", "account password", "пароль от аккаунта", "mot de passe du compte", "账户密码"),
    ("sms code", "sms code", "код из SMS", "code reçu par SMS", "短信验证码"),
    # Account screen: a re-authentication that came back with another account
    ("The supplied credentials do not correspond to the previously signed in user.", "The supplied credentials do not correspond to the previously signed in user.", "Эти данные для входа принадлежат другому пользователю.", "Ces identifiants ne correspondent pas à l'utilisateur connecté.", "所提供的凭据与当前登录的用户不符。"),
    # AR scene: no picture from the camera
    ("The camera gives no picture. Check that a camera is connected, or choose another camera source in the settings.",
     "The camera gives no picture. Check that a camera is connected, or choose another camera source in the settings.",
     "Камера не передаёт изображение. Проверьте, что камера подключена, или выберите другой источник камеры в настройках.",
     "La caméra ne transmet aucune image. Vérifiez qu'une caméra est branchée ou choisissez une autre source de caméra dans les réglages.",
     "摄像头没有画面。请检查摄像头是否已连接，或在设置中选择其他摄像头来源。"),
    ("Back to catalogue", "Back to catalogue", "Вернуться в каталог", "Retour au catalogue", "返回产品目录"),
    # Request popups and first-run guide: the refused attachment and the guide's pages
    ("The file's content does not match its type", "The file's content does not match its type",
     "Содержимое файла не соответствует его типу", "Le contenu du fichier ne correspond pas à son type", "文件内容与其类型不符"),
    ("Choose wheel rims and brake systems in the catalogue and open one to see its pictures and details",
     "Choose wheel rims and brake systems in the catalogue and open one to see its pictures and details",
     "Выбирайте диски и тормозные системы в каталоге и открывайте карточку, чтобы увидеть фото и характеристики",
     "Choisissez des jantes et des systèmes de freinage dans le catalogue et ouvrez-en un pour voir ses photos et ses détails",
     "在产品目录中挑选轮毂和制动系统，打开即可查看图片和详细参数"),
    ("Tap View in AR and point the camera at your car: the app finds the ground, then the wheel",
     "Tap View in AR and point the camera at your car: the app finds the ground, then the wheel",
     "Нажмите «Примерить в AR» и наведите камеру на машину: приложение найдёт поверхность, а затем колесо",
     "Touchez « Voir en AR » et visez votre voiture : l'application trouve le sol, puis la roue",
     "点击“AR 试装”，将摄像头对准您的车：应用会先找到地面，再找到车轮"),
    ("Change the colour, finish and size of the wheel, then save a photo to your pictures",
     "Change the colour, finish and size of the wheel, then save a photo to your pictures",
     "Меняйте цвет, покрытие и размер диска, а затем сохраните фото в галерею",
     "Changez la couleur, la finition et la taille de la roue, puis enregistrez une photo dans vos images",
     "更改车轮的颜色、表面处理和尺寸，然后将照片保存到相册"),
    ("Like it? Send us an order or your own design right from the app",
     "Like it? Send us an order or your own design right from the app",
     "Понравилось? Отправьте нам заказ или свой дизайн прямо из приложения",
     "Ça vous plaît ? Envoyez-nous une commande ou votre propre design directement depuis l'application",
     "喜欢吗？直接在应用内向我们下单或提交您的定制设计"),
    # Login screen: the busy panel's cancel of a sign-in in the browser
    ("Cancel", "Cancel", "Отмена", "Annuler", "取消"),
]


def main() -> int:
    keys = [row[0] for row in ROWS]
    duplicates = sorted({k for k in keys if keys.count(k) > 1})
    if duplicates:
        print("duplicate keys: " + ", ".join(duplicates), file=sys.stderr)
        return 1
    for row in ROWS:
        if len(row) != len(HEADER) or any(not cell.strip() for cell in row):
            print(f"incomplete row: {row[0]!r}", file=sys.stderr)
            return 1
        if row[0].endswith(" _template_") and any("{0}" not in cell for cell in row[1:]):
            print(f"template without {{0}}: {row[0]!r}", file=sys.stderr)
            return 1
    here = os.path.dirname(os.path.abspath(__file__))
    path = os.path.join(here, "..", "src", "App", "Assets", "Localization", "Localization.csv")
    with open(path, "w", encoding="utf-8", newline="") as out:
        writer = csv.writer(out, lineterminator="\n")
        writer.writerow(HEADER)
        writer.writerow(SECOND_LINE)
        writer.writerows(ROWS)
    print(f"wrote {os.path.normpath(path)}: {len(ROWS)} texts")
    return 0


if __name__ == "__main__":
    sys.exit(main())
